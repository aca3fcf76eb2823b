/*
 * Checks how the game recovers from a bad save and from ground that ends. Each test builds a small
 * world, steps it frame by frame, then reads positions, health, the physics counters and the log.
 * The save tests pass JSON from Saved to PlayerData. The falling tests drive the player, a crate
 * and a puppet past the edge and run long enough for the fall to reach the physics world's FloorY
 * and be undone. The last test fences the ground with EdgeWalls instead.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Packages.FirstPerson.Tests;

/// <summary>Saved games that would kill or lose the player, and gaps in a level's ground.</summary>
public class OutOfTheWorldTests
{
    /// <summary>
    /// The raw string starts with two dollar signs, so doubled braces insert values while single
    /// braces stay as JSON. Only the position and health vary; the PM's five loaded rounds are
    /// fixed so a test can see whether the rest of a save was applied.
    /// </summary>
    private static string Saved(Vector3 feet, float health) =>
        $$"""{"Position":[{{feet.X}},{{feet.Y}},{{feet.Z}}],"Yaw":30,"Pitch":0,"Health":{{health}},"CurrentWeaponIndex":1,"Weapons":[{"Weapon":"PM","Owned":true,"Loaded":5,"Reserve":3}]}""";

    /// <summary>
    /// The third column is a fragment the warning must contain, and null means no warning may
    /// appear. The player's most is 10, so 25 comes down to 10, while 0 and -4 leave the health he
    /// already had.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, "The saved player health 0 is no life; the player keeps his level's health (10)")]
    [InlineData(-4f, 10f, "The saved player health -4 is no life")]
    [InlineData(25f, 10f, "The saved player health 25 is above the most he can have; brought down to 10")]
    [InlineData(6f, 6f, null)]
    public void A_saved_health_of_no_life_is_refused_and_too_much_is_brought_down(float saved, float expected, string? warning)
    {
        var f = new PlayerFixture();
        f.Frames(2);
        f.Player.GetComponent<PlayerData>()!.RestorePlayerData(Saved(new Vector3(2, 0, 2), saved));
        f.Frames(30);

        Assert.Equal(expected, f.Health.CurrentHealth);
        Assert.False(f.Health.IsDead);
        // Filtering by prefix keeps unrelated log lines out of the count. Assert.Single then also
        // proves that the 30 frames after the restore did not repeat the warning.
        var warnings = f.World.Log.Lines.Where(l => l.StartsWith("Warning: The saved player", StringComparison.Ordinal)).ToArray();
        if (warning == null) Assert.Empty(warnings);
        else Assert.Contains(warning, Assert.Single(warnings));
        Assert.Equal(5, f.Inventory.Loaded("PM")); // the rest of the save still applies
    }

    [Theory]
    [InlineData(0f, -5000f, 0f)]   // thousands of metres below
    [InlineData(900f, 0f, 0f)]     // far past the ground's edge
    [InlineData(0f, 0f, float.MaxValue)]
    public void A_saved_position_outside_the_level_is_refused_with_one_line(float x, float y, float z)
    {
        var f = new PlayerFixture();
        // The start is set away from the origin on purpose: a fallback to (0, 0, 0) would lie
        // about 1.41 m off and fail the 0.2 m check below.
        f.Player.Transform.Position = new Vector3(1, 0, 1);
        f.Frames(2);
        f.Player.GetComponent<PlayerData>()!.RestorePlayerData(Saved(new Vector3(x, y, z), 8));
        f.Frames(2);

        var line = Assert.Single(f.World.Log.Lines, l => l.Contains("is outside the level"));
        Assert.Contains("the player keeps his level's start", line);
        Assert.InRange(Vector3.Distance(f.Player.Transform.Position, new Vector3(1, 0, 1)), 0, 0.2f);
        // Only the position is refused; the health of 8 from the same save still replaces the
        // level's.
        Assert.Equal(8f, f.Health.CurrentHealth);
    }

    [Fact]
    public void A_player_who_walks_off_the_ground_is_put_back_at_his_last_safe_spot()
    {
        var f = new PlayerFixture(); // ground 60 m square around the origin, no walls
        f.Frames(10);
        var guard = f.Player.GetComponent<SafeGround>()!;
        Assert.NotNull(guard);

        f.Body.ScriptedDirection = Vector3.UnitX;
        f.Seconds(30); // well past the edge at 30 m, and far down
        // Steering must stop here, or a player put back near the edge would walk straight off
        // again and might be in mid-fall when his position is read.
        f.Body.ScriptedDirection = null;
        f.Seconds(12);  // a fall of 50 m below the floor takes a couple of seconds

        // At least one return, not exactly one, because he may have walked off repeatedly while
        // still being steered.
        Assert.True(guard.Returns >= 1, $"never put back; the player is at {f.Player.Transform.Position}");
        Assert.True(f.Physics.FloorY is > -60 and < -40);
        var feet = f.Player.Transform.Position;
        Assert.InRange(feet.Y, -1f, 1f);             // on the ground again...
        // He set out from the middle, so a lower bound of 20 rules out a return to the start of
        // the level.
        Assert.InRange(MathF.Abs(feet.X), 20f, 31f); // ...near the edge he walked off
        Assert.Contains(f.World.Log.Lines, l => l.Contains("The player fell out of the level"));
    }

    [Fact]
    public void A_body_that_falls_through_a_gap_returns_where_it_joined_and_is_held_there_if_it_falls_again()
    {
        var f = new PlayerFixture();
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(40, 3, 0); // beside the ground, over nothing
        crate.AttachComponent(new BoxCollider { size = Vector3.One });
        var body = new Rigidbody();
        crate.AttachComponent(body);
        // Sinking debris: its collider is off, so it leaves the level on purpose.
        var sinking = new SceneObject("Sinking");
        sinking.Transform.Position = new Vector3(0, 3, 0);
        var sinkingCollider = new BoxCollider { size = Vector3.One };
        sinking.AttachComponent(sinkingCollider);
        sinking.AttachComponent(new Rigidbody());
        f.World.Add(crate);
        f.World.Add(sinking);
        // Both bodies join the world with their colliders on. The sinking one loses its collider
        // only afterwards, which is what separates it from the crate in the checks below.
        f.Frames(1);
        sinkingCollider.Enabled = false;

        float lowest = float.MaxValue;
        for (int i = 0; i < 60 * 12; i++)
        {
            f.Frames(1);
            // The lowest point is sampled after each frame because the crate ends up back at its
            // start, so its final position would not show how deep it fell.
            lowest = MathF.Min(lowest, crate.Transform.Position.Y);
        }
        Assert.Equal(2, f.Physics.BodiesReturned); // once put back, once more and then held
        Assert.True(lowest >= f.Physics.FloorY - 5, $"fell to {lowest}");
        // Nothing lies under the crate's starting point, so a second return alone would lead to a
        // third fall; making the body kinematic is what ends the cycle.
        Assert.True(body.isKinematic);
        Assert.InRange(Vector3.Distance(crate.Transform.Position, new Vector3(40, 3, 0)), 0, 0.01f);
        Assert.False(sinking.ActiveSelf); // switched off past the floor, not returned
        Assert.Equal(2, f.World.Log.Lines.Count(l => l.Contains("'/Crate' fell out of the level")));
        Assert.DoesNotContain(f.World.Log.Lines, l => l.Contains("Sinking"));
    }

    /// <summary>
    /// Pushes its object along +X on each update, even after a return. It needs a
    /// CharacterController on the same object, as the lookup's result is used without a null check.
    /// </summary>
    private sealed class WalksEast : Component
    {
        protected override void Update() => GetComponent<CharacterController>()!.SimpleMove(new Vector3(6, 0, 0));
    }

    [Fact]
    public void Any_character_controller_that_walks_off_returns_to_where_it_last_stood()
    {
        var f = new PlayerFixture();
        var walker = new SceneObject("Puppet");
        walker.Transform.Position = new Vector3(0, 0.05f, 5);
        // The centre sits at half the height, 0.75 of 1.5, so the bottom of the capsule is at the
        // object's own position, just above the ground.
        walker.AttachComponent(new CharacterController { radius = 0.4f, height = 1.5f, center = new Vector3(0, 0.75f, 0) });
        walker.AttachComponent(new WalksEast());
        f.World.Add(walker);

        float lowest = float.MaxValue;
        for (int i = 0; i < 60 * 20; i++)
        {
            f.Frames(1);
            lowest = MathF.Min(lowest, walker.Transform.Position.Y);
        }
        // The puppet keeps walking after it is put back, so it may fall more than once and only a
        // minimum can be asserted.
        Assert.True(f.Physics.BodiesReturned >= 1);
        Assert.True(lowest > f.Physics.FloorY - 10, $"fell to {lowest}");
    }

    [Fact]
    public void Edge_walls_stop_whoever_walks_to_the_end_of_the_ground_but_for_the_open_sides()
    {
        var f = new PlayerFixture(floor: false);
        // The box's top is at -0.5 + 0.5 = 0 and its sides are at 10 m from the centre. Every side
        // but -x is to be walled, so the same player can test a wall and an opening in turn.
        f.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), false, new EdgeWalls { openSides = ["-x"] });
        f.Frames(5);
        f.Body.ScriptedDirection = Vector3.UnitX;
        f.Seconds(8);
        Assert.InRange(f.Player.Transform.Position.X, 8f, 10f); // at the wall, on the ground
        Assert.InRange(f.Player.Transform.Position.Y, -0.1f, 0.2f);

        f.Body.ScriptedDirection = -Vector3.UnitX;
        f.Seconds(8);
        // Two outcomes prove the opening: he is still beyond the edge at -10, or he has already
        // fallen and SafeGround has brought him back.
        Assert.True(f.Player.Transform.Position.X < -10.5f || f.Player.GetComponent<SafeGround>()!.Returns > 0); // the open side lets him go

        // A bare world with its own log is enough here. One frame must run before the bad side
        // name is looked for in the log.
        var log = new Log();
        var g = new World(new MemoryPrefs(), log);
        var loop = new GameLoop(g);
        PhysicsWorld.Install(g, loop);
        var bad = new SceneObject("Bad");
        bad.AttachComponent(new EdgeWalls { openSides = ["north"] });
        g.Add(bad);
        loop.Frame(1 / 60.0);
        Assert.Contains(log.Lines, l => l.Contains("EdgeWalls on '/Bad' has no shape: unknown side 'north'"));
    }
}
