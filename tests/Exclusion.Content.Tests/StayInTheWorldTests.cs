using System.Numerics;
using Exclusion.Engine;
using Exclusion.Game.Monsters;
using Exclusion.Hosting;
using Exclusion.Packages.FirstPerson;
using Exclusion.Physics;

namespace Exclusion.Content.Tests;

/// <summary>
/// No scene lets what the player walks fall out of it: from the start, holding a direction (eight
/// of them, one after another) walks the player, or the bestiary's puppet, into an edge that
/// stops him, never over one into the void.
/// </summary>
[Collection(RunsTheGame.Name)]
public class StayInTheWorldTests
{
    public static TheoryData<string> Scenes() => new(ShippedContent.SceneNames());

    /// <summary>How long each direction is held: long enough to cross the widest level's walkable ground.</summary>
    private const float SecondsPerDirection = 40f;

    /// <summary>How far below his start the walker may go (steps, slopes, a ditch) before it counts as a fall.</summary>
    private const float Drop = 15f;

    /// <summary>What the keyboard walks in a scene: how to put it back at a place and send it one way.</summary>
    private sealed record Walker(Transform Transform, Action<Vector3> Teleport, Action<Vector3?> Steer, Func<int> Returns);

    private static Walker? FindWalker(World world)
    {
        if (world.FindObjectOfType<FirstPersonController>() is { } body)
        {
            var guard = body.GetComponent<SafeGround>()!;
            return new Walker(body.Transform, p => body.Teleport(p), d => { body.InputEnabled = true; body.ScriptedDirection = d; }, () => guard.Returns);
        }
        if (world.FindObjectOfType<Ape_beast_ctrl>() is { } puppet)
        {
            return new Walker(puppet.Transform, p => puppet.Transform.Position = p, d =>
            {
                if (d is { } dir) puppet.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(dir.X, dir.Z), 0, 0);
                world.Input.SetKey(Key.Up, d != null);
                world.Input.SetAxis("Vertical", d != null ? 1 : 0);
            }, () => 0);
        }
        return null;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void HoldingADirectionNeverWalksOutOfTheScene(string scene)
    {
        var log = new Log();
        var runtime = ShippedContent.NewRuntime(log);
        var falls = new List<string>();
        try
        {
            Assert.True(runtime.Start(scene), string.Join("\n", log.Lines));
            for (int i = 0; i < 60; i++) runtime.Frame(HeadlessHost.FrameSeconds);
            if (runtime.World.ActiveSceneName != scene || FindWalker(runtime.World) is not { } walker) return; // a menu, a cutscene, a loader
            var start = walker.Transform.Position;
            for (int d = 0; d < 8; d++)
            {
                var angle = d * MathF.PI / 4;
                walker.Teleport(start);
                walker.Steer(new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)));
                float lowest = start.Y;
                var returnsBefore = walker.Returns();
                for (int i = 0; i < SecondsPerDirection * 60 && runtime.World.ActiveSceneName == scene && !runtime.QuitRequested; i++)
                {
                    runtime.Frame(HeadlessHost.FrameSeconds);
                    lowest = MathF.Min(lowest, walker.Transform.Position.Y);
                }
                if (runtime.World.ActiveSceneName != scene) break; // walked into the level's exit: fine
                walker.Steer(null);
                if (walker.Returns() > returnsBefore || lowest < start.Y - Drop)
                    falls.Add($"heading {d * 45}° from {start} fell to {lowest:0.#} and ends at {walker.Transform.Position}");
            }
        }
        finally { runtime.Shutdown(); }
        Assert.True(falls.Count == 0, $"{scene}:\n" + string.Join("\n", falls));
    }
}
