/*
 * Drives ClipPlayer through whole frames of the Fixture world and checks poses, events, wrap modes
 * and blending at known times. Clips are written as inline YAML, so the expected values can be
 * worked out from the keys beside each test. EventProbe sits on the same object as the player,
 * where it records the events called on it and offers fields to animate. Most run times end a
 * frame or two before or after a boundary, to show the change happens there and not earlier.
 */
using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Animation.Tests;

/// <summary>Receives animation events and holds animatable values, like a game component would.</summary>
public sealed class EventProbe : Component
{
    /// <summary>
    /// Method names in the order they were called, so a test can check both order and count.
    /// </summary>
    public List<string> Calls = new();
    public float glow;
    public Color tint = Color.White;
    /// <summary>
    /// When set, Halt stops this player from inside its own event call.
    /// </summary>
    public ClipPlayer? StopOnEvent;

    public List<double> MarkTimes = new();
    /// <summary>
    /// Stores scaled game time, not real time. The object must be in a world when this is called.
    /// </summary>
    public void Mark() { Calls.Add("Mark"); MarkTimes.Add(World!.Time.Time); }
    public void Count(int n) => Calls.Add($"Count{n}");
    public void Halt() { Calls.Add("Halt"); StopOnEvent?.Stop(); }
}

public class ClipPlayerTests
{
    /// <summary>
    /// No length is given, so it comes from the last key, 1.5 s. The lamp's path runs through the
    /// leaf, relative to the object that holds the player.
    /// </summary>
    private const string DoorYaml = """
        wrap: once
        channels:
          - path: Leaf
            property: rotation
            interpolation: linear
            keys: [[0, [0, 0, 0]], [1.5, [0, 90, 0]]]
          - path: Leaf/Lamp
            property: active
            keys: [[0, true], [0.75, false]]
        """;

    /// <summary>
    /// Builds Door &gt; Leaf &gt; Lamp to match the paths in the YAML. Automatic play is turned off
    /// before the object enters the world, so each test chooses when the clip starts.
    /// </summary>
    private static (Fixture f, ClipPlayer player, SceneObject leaf, SceneObject lamp) Door(string yaml = DoorYaml)
    {
        var f = new Fixture();
        var root = new SceneObject("Door");
        var player = root.AddComponent<ClipPlayer>();
        player.playAutomatically = false;
        var leaf = new SceneObject("Leaf");
        leaf.Transform.SetParent(root.Transform);
        var lamp = new SceneObject("Lamp");
        lamp.Transform.SetParent(leaf.Transform);
        player.clip = Fixture.Clip(yaml, "DoorSwingOpen");
        f.World.Add(root);
        return (f, player, leaf, lamp);
    }

    private static float Yaw(SceneObject o) => o.Transform.LocalEulerAngles.Y;

    [Fact]
    public void ADoorClipSwingsItsLeafHidesItsLampAndEndsAtItsLength()
    {
        var (f, player, leaf, lamp) = Door();
        Assert.Equal(1.5f, player.clip!.Length);
        f.Step();
        Assert.True(player.Play());
        // Linear from 0 to 90 degrees over 1.5 s gives 30 degrees at 0.5 s; the lamp is on until
        // its key at 0.75 s.
        f.Run(0.5);
        Assert.Equal(30f, Yaw(leaf), 1);
        Assert.True(lamp.ActiveSelf);
        f.Run(0.5);
        Assert.False(lamp.ActiveSelf);
        Assert.True(player.isPlaying);
        // 1.48 s in total is one frame short of the end, and the next two frames cross it.
        f.Run(0.48);
        Assert.True(player.isPlaying);
        f.Run(0.04);                      // past the clip's length after Play
        Assert.False(player.isPlaying);
        Assert.Equal(90f, Yaw(leaf), 2);
        f.Run(1);
        Assert.Equal(90f, Yaw(leaf), 2);  // a finished clip leaves its last pose
    }

    [Fact]
    public void AStateSpeedOfTwoHalvesThePlayingTime()
    {
        var (f, player, leaf, _) = Door();
        player["DoorSwingOpen"]!.speed = 2;
        player.Play();
        // At speed 2 the 1.5 s clip takes 0.75 s, which falls between the checks at 0.72 s and
        // 0.76 s.
        f.Run(0.72);
        Assert.True(player.isPlaying);
        f.Run(0.04);
        Assert.False(player.isPlaying);
        Assert.Equal(90f, Yaw(leaf), 2);
    }

    [Theory]
    [InlineData(ClipWrapMode.Once, 1f, false)]
    [InlineData(ClipWrapMode.Loop, 0.3f, true)]
    [InlineData(ClipWrapMode.PingPong, 0.7f, true)]
    [InlineData(ClipWrapMode.ClampForever, 1f, true)]
    public void WrapModesDecideWhatHappensAfterTheEnd(ClipWrapMode mode, float expectedX, bool stillPlaying)
    {
        var f = new Fixture();
        var obj = new SceneObject("Slider");
        var player = obj.AddComponent<ClipPlayer>();
        player.clip = Fixture.Clip("""
            interpolation: linear
            channels: [{ property: position, keys: [[0, [0, 0, 0]], [1, [1, 0, 0]]] }]
            """, "slide");
        player.wrapMode = mode;
        f.World.Add(obj);                 // plays automatically on enable
        // 0.3 s past the end of a 1 s clip: Once and ClampForever hold x at 1, Loop wraps to 0.3,
        // and PingPong is on its way back at 2 - 1.3 = 0.7. Only Once counts as finished.
        f.Run(1.3);
        Assert.Equal(expectedX, obj.Transform.LocalPosition.X, 3);
        Assert.Equal(stillPlaying, player.isPlaying);
    }

    [Fact]
    public void EventsFireOncePerPassAtTheirTimeEvenUnderTimeScale()
    {
        var f = new Fixture();
        var obj = new SceneObject("Fx");
        var probe = obj.AddComponent<EventProbe>();
        var player = obj.AddComponent<ClipPlayer>();
        player.clip = Fixture.Clip("""
            wrap: loop
            length: 1
            events:
              - { time: 0, call: Count, arg: 0 }
              - { time: 0.5, call: Mark }
            """, "pulse");
        f.World.Add(obj);
        // Covers passes starting at 0, 1 and 2 s, each reaching its 0.5 s mark, which makes three
        // pairs of calls.
        f.Run(2.6);
        Assert.Equal(new[] { "Count0", "Mark", "Count0", "Mark", "Count0", "Mark" }, probe.Calls);
        // An event can fire only on a frame, so it may come up to one 0.02 s frame after its time;
        // 1e-6 absorbs rounding.
        for (int i = 0; i < 3; i++) Assert.InRange(probe.MarkTimes[i], i + 0.5 - 1e-6, i + 0.52 + 1e-6);

        // At half time scale the event comes at the same game time, after twice the real time.
        probe.Calls.Clear();
        probe.MarkTimes.Clear();
        f.World.Time.TimeScale = 0.5f;
        // Stopping first makes Play begin a new pass from time 0, so Count0 is called again. Game
        // time itself runs on, which is why the start is noted below.
        player.Stop();
        player.Play();
        var start = f.World.Time.Time;
        f.Run(1.2);                       // 0.6 s of game time
        Assert.Equal(new[] { "Count0", "Mark" }, probe.Calls);
        Assert.InRange(probe.MarkTimes[0] - start, 0.5 - 1e-6, 0.51 + 1e-6);
    }

    [Fact]
    public void AnEventThatStopsItsPlayerEndsThePassCleanly()
    {
        var f = new Fixture();
        var obj = new SceneObject("Fx");
        var probe = obj.AddComponent<EventProbe>();
        var player = obj.AddComponent<ClipPlayer>();
        probe.StopOnEvent = player;
        // Mark shares its time with Halt and comes after it, so it must be dropped once Halt has
        // stopped the player. No method Missing exists on the probe; reaching that event could log
        // an error, and the last check expects none.
        player.clip = Fixture.Clip("""
            length: 2
            events: [{ time: 0.5, call: Halt }, { time: 0.5, call: Mark }, { time: 1, call: Missing }]
            """, "halting");
        f.World.Add(obj);
        f.Run(1.5);
        Assert.Equal(new[] { "Halt" }, probe.Calls);
        Assert.False(player.isPlaying);
        Assert.DoesNotContain(f.World.Log.Lines, l => l.StartsWith("Error"));
    }

    [Fact]
    public void ComponentPropertiesAreAnimatedByPathOrRegisteredName()
    {
        // Ties a short name to a component type and a setter. The factor of 100 shows that the
        // setter ran: the halfway value 0.5 arrives as 50.
        AnimatedProperties.Register("probe.glow", nameof(EventProbe), static (c, v) => ((EventProbe)c).glow = v.X * 100);
        var f = new Fixture();
        var obj = new SceneObject("Lamp");
        var probe = obj.AddComponent<EventProbe>();
        var player = obj.AddComponent<ClipPlayer>();
        player.clip = Fixture.Clip("""
            interpolation: linear
            channels:
              - { property: EventProbe.tint, keys: [[0, [1, 1, 1]], [1, [0, 0, 1]]] }
              - { property: probe.glow, keys: [[0, 0], [1, 1]] }
              - { path: Nowhere, property: position, keys: [[0, [0, 0, 0]]] }
              - { property: light.intensity, keys: [[0, 1]] }
            """, "fade");
        f.World.Add(obj);
        f.Run(0.5);
        // Red goes from 1 to 0, so it is 0.5 halfway. The keys give three values, and alpha stays
        // at 1.
        Assert.Equal(0.5f, probe.tint.R, 4);
        Assert.Equal(1f, probe.tint.A);
        Assert.Equal(50f, probe.glow, 3);
        // The broken channels are reported once each and the rest of the clip still plays.
        Assert.Single(f.World.Log.Lines, l => l.Contains("'Nowhere'"));
        Assert.Single(f.World.Log.Lines, l => l.Contains("light.intensity") && l.Contains("no Light component"));
    }

    [Fact]
    public void PlayByNameCrossFadeAndTheQuakeFreeze()
    {
        var f = new Fixture();
        var obj = new SceneObject("Rig");
        var player = obj.AddComponent<ClipPlayer>();
        player.playAutomatically = false;
        var quake = Fixture.Clip("""
            wrap: loop
            interpolation: linear
            channels: [{ property: position, keys: [[0, [0, 0, 0]], [1, [2, 0, 0]]] }]
            """, "Quake");
        var rest = Fixture.Clip("{ wrap: clampforever, channels: [{ property: position, keys: [[0, [10, 0, 0]]] }] }", "Rest");
        player.clip = quake;
        player.clips.Add(rest);
        f.World.Add(obj);
        // An unknown name is reported by the return value and a log line, not by an exception.
        Assert.False(player.Play("NoSuchClip"));
        Assert.Contains(f.World.Log.Lines, l => l.Contains("NoSuchClip"));

        // Freeze at the first frame: time 0, speed 0, play.
        player["Quake"]!.time = 0;
        player["Quake"]!.speed = 0;
        player.Play();
        f.Run(0.5);
        Assert.Equal(0f, obj.Transform.LocalPosition.X, 4);
        player["Quake"]!.speed = 1;
        player.Play();                     // already playing: not rewound, just moving again
        // At speed 1 the clip moves 2 units a second from the frozen start, so x is about 1 after
        // 0.5 s.
        f.Run(0.5);
        Assert.Equal(1f, obj.Transform.LocalPosition.X, 1);

        player.CrossFade("Rest", 0.4f);
        // Halfway through the 0.4 s fade both clips are still playing. The next 0.3 s takes it
        // past the end, where Quake has been dropped and Rest alone sets x to 10.
        f.Run(0.2);
        Assert.True(player.IsPlaying("Quake") && player.IsPlaying("Rest"));
        f.Run(0.3);
        Assert.False(player.IsPlaying("Quake"));
        Assert.Equal(10f, obj.Transform.LocalPosition.X, 3);
    }
}
