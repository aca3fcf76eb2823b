/*
 * Checks the calls a script makes on the player (walk to an object, teleport, expect a health
 * value) and the saving and restoring of player data. A PlayerFixture supplies the world, the
 * player and a frame loop that advances only when a test asks for frames. The tests therefore act,
 * run frames so that the change is taken in, and then assert. The restore tests use two fixtures:
 * text captured from the player in one is applied to the fresh player in the other.
 */
using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Packages.FirstPerson.Tests;

public class ScriptingTests
{
    /// <summary>
    /// Steps a walk until it stops walking and returns the final status, handing out the walk so
    /// the caller can read its message. Step is given the seconds since the start, counted as
    /// frames times PlayerFixture.Frame, and one frame runs between steps so the player can move.
    /// The loop has no limit of its own, so it relies on the walk turning to Failed once the time
    /// is up.
    /// </summary>
    private static WalkStatus Walk(PlayerFixture f, SceneObject target, double within, out PlayerWalk walk)
    {
        walk = PlayerScripting.WalkTo(f.World, target, within);
        double elapsed = 0;
        while (true)
        {
            var s = walk.Step(elapsed);
            if (s != WalkStatus.Walking) return s;
            f.Frames(1);
            elapsed += PlayerFixture.Frame;
        }
    }

    [Fact]
    public void Walk_to_arrives_in_time_or_fails_with_how_far_it_got()
    {
        var f = new PlayerFixture();
        var spot = f.World.Create("Spot");
        spot.Transform.Position = new Vector3(6, 0, 3);
        f.Frames(2);
        Assert.Equal(WalkStatus.Arrived, Walk(f, spot, 5, out var walk));
        Assert.StartsWith("reached '/Spot'", walk.Message);
        Assert.InRange(Vector3.Distance(f.Player.Transform.Position, spot.Transform.Position), 0, 0.8f);
        // The scripted direction must be null after success and after failure alike, or the
        // steering would outlast the walk.
        Assert.Null(f.Body.ScriptedDirection);

        // The player now stands near z = 3, so this spot is about 37 m away; covering that in 2 s
        // would take some 18 m/s, which forces the time limit.
        spot.Transform.Position = new Vector3(6, 0, 40);
        Assert.Equal(WalkStatus.Failed, Walk(f, spot, 2, out walk));
        Assert.Contains("within 2 s", walk.Message);
        Assert.Null(f.Body.ScriptedDirection);
    }

    [Fact]
    public void Walk_to_goes_round_a_wall_along_the_navigation_mesh()
    {
        var f = new PlayerFixture();
        // The wall reaches from x = -3 to x = 3 and the spot lies straight behind its middle, so a
        // straight line cannot succeed.
        f.Box("Wall", new Vector3(0, 1, 4), new Vector3(6, 2, 0.4f));
        var spot = f.World.Create("Behind");
        spot.Transform.Position = new Vector3(0, 0, 8);
        f.Frames(2);

        // Straight at it, the wall stops the player dead.
        Assert.Equal(WalkStatus.Failed, Walk(f, spot, 4, out _));
        f.Player.Transform.Position = Vector3.Zero;
        f.Frames(2);

        // Navigation is installed only now, after the failed attempt, so the same call is seen
        // with and without a mesh. The way round the wall's end is longer, and this walk gets 8 s
        // instead of 4.
        Exclusion.Navigation.NavigationSystem.Install(f.World, f.Loop);
        Assert.Equal(WalkStatus.Arrived, Walk(f, spot, 8, out var walk));
        Assert.StartsWith("reached", walk.Message);
    }

    [Fact]
    public void Teleport_and_expect_health()
    {
        var f = new PlayerFixture();
        var mark = f.World.Create("Mark");
        mark.Transform.Position = new Vector3(-5, 0, 9);
        mark.Transform.EulerAngles = new Vector3(0, 90, 0);
        f.Frames(2);
        Assert.True(PlayerScripting.Teleport(f.World, mark).Ok);
        f.Frames(2);
        Assert.InRange(Vector3.Distance(f.Player.Transform.Position, mark.Transform.Position), 0, 0.1f);
        Assert.Equal(90f, f.Look.Yaw, 2);

        // Health starts at 10, so 4 damage leaves 6, which is above 5 and makes the opposite
        // expectation fail with the exact figures in its message.
        f.Player.SendMessage("Damage", 4f);
        Assert.True(PlayerScripting.ExpectHealth(f.World, above: true, 5).Ok);
        var below = PlayerScripting.ExpectHealth(f.World, above: false, 5);
        Assert.False(below.Ok);
        Assert.Equal("health is 6, not below 5", below.Message);
    }

    [Fact]
    public void Player_data_round_trips_and_unreadable_data_changes_nothing()
    {
        var f = new PlayerFixture(inv => inv.Weapons.Add(new WeaponItem { Weapon = "AK74", Owned = true, Loaded = 12, Reserve = 40 }));
        var dialogue = Exclusion.Packages.Dialogue.DialogueManager.For(f.World);
        f.Frames(2);
        f.Tap(Key.Alpha2);
        Assert.Equal(2, dialogue.GetActorField("Player", "CurrentWeaponIndex")!.Value.AsInt);
        f.Player.Transform.Position = new Vector3(3, 0, 4);
        f.Look.SetView(45, 10);
        f.Player.SendMessage("Damage", 2.5f);
        var data = f.Player.GetComponent<PlayerData>()!;
        var saved = data.CapturePlayerData();

        var g = new PlayerFixture();
        g.Frames(2);
        var restored = g.Player.GetComponent<PlayerData>()!;
        restored.RestorePlayerData("{ not json");
        // This text parses, but its position has two numbers instead of three. It has to be
        // refused as a whole, leaving health at 10 and weapon 1 in hand.
        restored.RestorePlayerData("{\"Position\":[1,2]}");
        Assert.Equal(10f, g.Health.CurrentHealth);
        Assert.Equal(1, g.Weapons.CurrentWeaponIndex);

        restored.RestorePlayerData(saved);
        g.Frames(1);
        Assert.Equal(7.5f, g.Health.CurrentHealth, 3);
        Assert.Equal(2, g.Weapons.CurrentWeaponIndex);
        // The second fixture was built without an AK74 entry, so the 12 loaded and 40 spare rounds
        // come from the saved text.
        Assert.Equal((12, 40), (g.Inventory.Loaded("AK74"), g.Inventory.Reserve("AK74")));
        Assert.Equal(45f, g.Look.Yaw, 2);
        Assert.InRange(Vector3.Distance(g.Player.Transform.Position, new Vector3(3, 0, 4)), 0, 0.1f);
    }

    [Fact]
    public void Saved_player_data_is_put_back_only_in_the_scene_it_was_taken_in()
    {
        // Carried into the next level it stood the player where he had left the last one.
        var f = new PlayerFixture();
        f.World.ActiveSceneName = "Level2";
        f.Frames(2);
        f.Player.Transform.Position = new Vector3(0, 0, 23);
        f.Player.SendMessage("Damage", 4f);
        var saved = f.Player.GetComponent<PlayerData>()!.CapturePlayerData();

        var g = new PlayerFixture();
        g.World.ActiveSceneName = "Level3";
        g.Frames(2);
        var start = g.Player.Transform.Position;
        g.Player.GetComponent<PlayerData>()!.RestorePlayerData(saved);
        g.Frames(1);
        Assert.Equal(start, g.Player.Transform.Position);
        Assert.Equal(10f, g.Health.CurrentHealth);

        // The same saved text is used again and only the scene name differs, so the name alone
        // decides whether health 6 and z = 23 are applied.
        g.World.ActiveSceneName = "Level2"; // the continue: the same scene again
        g.Player.GetComponent<PlayerData>()!.RestorePlayerData(saved);
        g.Frames(1);
        Assert.Equal(6f, g.Health.CurrentHealth, 3);
        Assert.InRange(Vector3.Distance(g.Player.Transform.Position, new Vector3(0, 0, 23)), 0, 0.1f);
    }
}
