namespace Exclusion.Content.Tests;

/// <summary>
/// The scene dump that level refactors are checked with: a prefab instance with overrides dumps
/// exactly like the same objects written inline, and a change to any value shows in the dump.
/// </summary>
[Collection(RunsTheGame.Name)]
public class SceneDumpTests
{
    private const string Inline = """
        objects:
          - name: Lamp
            position: [1, 2, 3]
            rotation: [0, 90, 0]
            components:
              - { type: Light, lightType: Point, color: [1, 0.16, 0.1], intensity: 3, range: 15, shadows: false }
              - { type: lerpedLight, distortColor: [0.55, 0.06, 0.04], blinkFrequency: 0.35 }
            children:
              - name: Glass
                components:
                  - { type: MeshRenderer, shape: Box, size: [0.3, 0.14, 0.14], castShadows: false, material: { name: lamp_red, color: [0.9, 0.2, 0.14], emission: [0.9, 0.12, 0.08] } }
              - name: Cage
                position: [0, 0.09, 0]
                active: false
                components:
                  - { type: MeshRenderer, shape: Box, size: [0.36, 0.04, 0.2], castShadows: false, material: { name: metal_dark, color: [0.16, 0.16, 0.16], texture: metal } }
        """;

    private const string Instance = """
        objects:
          - name: Lamp
            prefab: Level12Lamp
            position: [1, 2, 3]
            rotation: [0, 90, 0]
            overrides:
              Light: { intensity: 3 }
              Cage: { active: false }
        """;

    [Fact]
    public void APrefabInstanceDumpsLikeTheSameObjectsWrittenInline()
    {
        var inline = SceneDump.OfSceneText(ShippedContent.Dir, Inline);
        Assert.Equal(inline, SceneDump.OfSceneText(ShippedContent.Dir, Instance));
        Assert.Contains("/Lamp/Cage[1] name=Cage", inline);
        Assert.Contains("intensity = 3", inline);
    }

    [Theory]
    [InlineData("intensity: 3", "intensity: 3.5")]       // a component field
    [InlineData("active: false", "active: true")]        // an object key of a child
    [InlineData("rotation: [0, 90, 0]", "rotation: [0, 91, 0]")]
    [InlineData("texture: metal", "texture: rust")]      // a field of a nested value
    [InlineData("name: Glass", "name: Glas")]
    public void AnyChangedValueShowsInTheDump(string from, string to)
    {
        Assert.Contains(from, Inline);
        Assert.NotEqual(SceneDump.OfSceneText(ShippedContent.Dir, Inline), SceneDump.OfSceneText(ShippedContent.Dir, Inline.Replace(from, to)));
    }
}
