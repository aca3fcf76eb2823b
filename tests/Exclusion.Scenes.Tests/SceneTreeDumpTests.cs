using Exclusion.Engine;

namespace Exclusion.Scenes.Tests;

/// <summary>
/// The canonical dump is how a rewrite of a scene file (inline objects into prefab instances) is
/// shown to build the same objects: equal when only the writing differs, different when any value does.
/// </summary>
public class SceneTreeDumpTests
{
    // The first crate of Crates.yaml spelled out in full, as a scene would have it before a prefab existed.
    private const string InlineCrate = """
        objects:
          - name: First
            tag: Crate
            position: [5, 0, 0]
            components:
              - type: Marker
                id: 11
            children:
              - name: Body
                components:
                  - type: Health
                    head: ./Head
                    max: 50
                children:
                  - name: Head
                  - name: Lid
                    tag: Open
                    active: false
        """;

    [Fact]
    public void An_instance_with_overrides_dumps_as_the_same_objects_written_inline()
    {
        var w = new TestWorld();
        var instance = SceneTreeDump.Write(w.Scenes.Reader.ReadScene("Crates").Roots.Take(1));
        var inline = SceneTreeDump.Write(w.Read(InlineCrate).Roots);
        Assert.Equal(inline, instance);
        Assert.Contains("/First/Body/Lid tag=Open layer=0 active=0 pos=[0, 0, 0]", instance);
        Assert.Contains("head = transform /First/Body/Head", instance);
    }

    [Theory]
    [InlineData("max: 50", "max: 51")]               // a component value
    [InlineData("position: [5, 0, 0]", "position: [5, 0, 0.01]")] // a pose
    [InlineData("tag: Open", "tag: Shut")]           // an object key
    [InlineData("active: false", "active: true")]    // the active flag
    [InlineData("head: ./Head", "head: ./Lid")]      // where a reference points
    public void Any_difference_in_what_is_built_shows_in_the_dump(string from, string to)
    {
        var w = new TestWorld();
        var changed = InlineCrate.Replace(from, to);
        Assert.NotEqual(InlineCrate, changed);
        Assert.NotEqual(SceneTreeDump.Write(w.Read(InlineCrate).Roots), SceneTreeDump.Write(w.Read(changed).Roots));
    }
}
