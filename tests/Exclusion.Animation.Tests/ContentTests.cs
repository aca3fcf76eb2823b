/*
 * Runs the real clip, sound and animator content through its libraries and the asset registry, and
 * feeds broken YAML text straight to the parsers to check the errors they raise. The last test
 * builds 500 animated figures in a Fixture and measures what a tick allocates. The tests share two
 * folder paths; each builds its own library, registry or fixture, so cached or rendered state does
 * not pass between them.
 */
using System.Numerics;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Testing;

namespace Exclusion.Animation.Tests;

public class ContentTests
{
    private static readonly string Clips = Path.Combine(Fixture.ContentDir, "clips");
    private static readonly string Sounds = Path.Combine(Fixture.ContentDir, "sounds");

    /// <summary>
    /// Yields one case per sound the library finds, so an added sound is covered without an edit
    /// here.
    /// </summary>
    public static IEnumerable<object[]> SoundNames() => SoundLibrary.Load(Sounds).Names().Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void EverySoundRendersToTheLengthItDeclares(string name)
    {
        // A library of its own gives each case an unrendered clip, which the IsRendered check
        // below depends on.
        var library = SoundLibrary.Load(Sounds);
        var def = library.FindDefinition(name)!;
        var clip = library.Get(name);
        Assert.Equal(def.duration, clip.length, 3);       // known before rendering
        Assert.False(clip.IsRendered);
        var samples = clip.GetSamples();
        // Length in samples is seconds times rate, rounded: 0.5 s at 22050 would need 11025.
        Assert.Equal((int)MathF.Round(def.duration * def.sampleRate), samples.Length);
        float peak = 0;
        foreach (var s in samples) { Assert.True(float.IsFinite(s)); peak = MathF.Max(peak, MathF.Abs(s)); }
        // The lower bound rejects a silent render, the upper one samples beyond full scale.
        Assert.InRange(peak, 0.05f, 1f);
        Assert.Same(samples, clip.GetSamples());          // rendered once
    }

    [Fact]
    public void EveryClipAndAnimatorLoadsThroughTheAssetRegistry()
    {
        var registry = new AssetRegistry(new ContentLibrary(Fixture.ContentDir));
        var (clips, sounds) = AnimationContent.Register(registry);
        Assert.NotEmpty(clips.Names());
        foreach (var name in clips.Names())
            Assert.True(registry.Load<AnimationClip>("clip", name).Length > 0, name);
        foreach (var name in clips.ControllerNames())
            Assert.NotEmpty(registry.Load<AnimatorController>("animator", name).states);
        Assert.Same(registry.Load("sound", "door_open"), registry.Load("sound", "door_open"));
        var missing = Assert.Throws<AssetException>(() => registry.Load("clip", "NoSuchClip"));
        Assert.Contains("NoSuchClip", missing.Message);
        // The same sound loads just above under its own kind, so a clip name that climbs into
        // another folder must fail even though its target exists.
        Assert.Throws<AssetException>(() => registry.Load("clip", "../sounds/door_open"));
        Assert.Equal(1.2f, registry.Load<AnimationClip>("clip", "DoorSwingOpen").Length);
    }

    [Theory]
    [InlineData("channels: [{ property: position, keys: [[0, [0, 0]], [1, [1, 1, 1]]] }]", 1, "channels[0].keys[1]", "has 3 values")]
    [InlineData("wrap: sometimes", 1, "wrap", "not one of")]
    [InlineData("channels:\n  - property: position\n    keys: [[0, zero]]", 3, "channels[0].keys[0][1]", "should be a number")]
    [InlineData("lenght: 2", 1, "", "unknown field 'lenght'")]
    public void ABrokenClipFileSaysWhereAndWhy(string yaml, int line, string path, string reason)
    {
        var e = Assert.Throws<SceneFileException>(() => ClipLoader.Parse(yaml, "content/clips/Broken.yaml", "Broken"));
        Assert.Equal(line, e.Line);
        Assert.Equal(path, e.ValuePath);
        Assert.Contains(reason, e.Reason);
        Assert.StartsWith("content/clips/Broken.yaml:", e.Message);
    }

    [Fact]
    public void ABrokenSoundOrAnimatorFileSaysWhereAndWhy()
    {
        var e = Assert.Throws<SceneFileException>(() => SoundLoader.Parse("duration: 1\nlayers:\n  - { type: tone, frequncy: 3 }", "s.yaml", "s"));
        Assert.Equal(3, e.Line);
        Assert.Contains("unknown field 'frequncy'", e.Reason);
        // State B is never declared. The clip resolver accepts any name, so a missing clip cannot
        // be the cause of the failure.
        var c = Assert.Throws<SceneFileException>(() => ControllerLoader.Parse(
            "states: [{ name: A }]\ntransitions: [{ from: A, to: B, when: [[x]] }]", "a.yaml", "a", _ => new AnimationClip()));
        Assert.Contains("'B'", c.Reason);
    }

    [Fact]
    public void SamplingFiveHundredPlayersAllocatesNothingPerFrame()
    {
        var f = new Fixture();
        var walk = ClipLibrary.Load(Clips).Get("FigureWalk");
        for (int i = 0; i < 500; i++)
        {
            var root = new SceneObject("Figure" + i);
            foreach (var part in new[] { "Body", "Head", "ArmL", "ArmR", "LegL", "LegR" })
                new SceneObject(part).Transform.SetParent(root.Transform);
            root.AddComponent<ClipPlayer>().clip = walk;
            f.World.Add(root);
        }
        // Stepping first keeps one-time setup out of the measured ticks.
        f.Step(10);
        var start = ThreadAllocations.Start();
        f.Animation.Tick();
        f.Animation.Tick();
        Assert.Equal(0, ThreadAllocations.Since(start));
        // Zero allocations would also come from playing nothing, so the player count and a turned
        // leg prove the ticks had work.
        Assert.Equal(500, f.Animation.PlayerCount);
        Assert.NotEqual(Vector3.Zero, f.World.Find("Figure3/LegL")!.Transform.LocalEulerAngles);
    }
}
