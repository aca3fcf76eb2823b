/*
 * Checks two ways of seeing: CreatureEyes, which signals the creature's behaviours and remembers a
 * target for a while after losing sight of it, and VisualSensor, which fires events as soon as
 * visibility changes. Both first need a target inside a trigger volume and then a clear line that
 * no collider on a blocking layer crosses. The tests set up the scene, run the game for a while,
 * then raise a wall, move the target or change the blocking mask, and compare the events counted
 * so far.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Game.Ai.Sensors;
using Exclusion.Physics;

namespace Exclusion.Game.Ai.Tests;

/// <summary>
/// A creature at the origin looking down +Z over a sight volume of radius 15, a target 8 units
/// ahead on its own layer, and a wall half-way that the tests raise and lower.
/// </summary>
public sealed class EyesTests
{
    /// <summary>
    /// Not the Default layer, which is the only one in the blocking mask here, so the player's own
    /// collider does not hide it.
    /// </summary>
    private const int PlayerLayer = 8;
    private readonly AiFixture _f = new();
    private readonly SignalRecorder _ears = new();
    private readonly CreatureEyes _eyes;
    private readonly SceneObject _wall;
    private readonly SceneObject _player;
    private readonly CreatureTarget _target = new();

    public EyesTests()
    {
        var eye = new SceneObject("Eye");
        eye.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        _eyes = new CreatureEyes { raycastPosition = eye.Transform, visibilityBlockingMask = 1 << Layers.Default };
        // The value is discarded, so the property is read only for what its getter does, before
        // the creature and its colliders join the world.
        _ = _f.Physics;
        var creature = new SceneObject("Creature");
        creature.AttachComponent(new CreatureBrain());
        // Sends the recorder's notes to the fixture's log, which Seen and Lost count from.
        _ears.Notes = _f.Log;
        creature.AttachComponent(_ears);
        creature.AttachComponent(_eyes);
        creature.AttachComponent(new SphereCollider { radius = 15, isTrigger = true });
        eye.Transform.SetParent(creature.Transform, false);
        _f.World.Add(creature);
        _wall = _f.Wall(new Vector3(0, 1, 4), new Vector3(4, 6, 0.5f), active: false);
        _player = _f.Body("Player", new Vector3(0, 0, 8), PlayerLayer, _target);
    }

    /// <summary>
    /// Running totals since the start of the test, so a second sighting shows as 2 and an unchanged
    /// number means that no new signal came.
    /// </summary>
    private int Seen => _f.Log.Count("SignalRecorder.See(Player)");
    private int Lost => _f.Log.Count("SignalRecorder.Lost(Player)");

    [Fact]
    public void A_brief_occlusion_keeps_the_target_and_a_long_one_loses_it_once_until_it_reappears()
    {
        _f.Run(0.1);
        Assert.Equal(1, Seen);
        Assert.True(_eyes.IsVisible(_target));

        _wall.SetActive(true);
        // Shorter than the track period of about 2 s, so the target still counts as visible; the
        // 2.5 s run further down is longer and loses it.
        _f.Run(1.5);
        Assert.True(_eyes.IsVisible(_target));
        Assert.Equal(0, Lost);
        _wall.SetActive(false);
        _f.Run(0.1);
        Assert.Equal(1, Seen);
        Assert.False(_eyes.lostOfSightPerioud.ContainsKey(_target)); // clear sight forgets the time away

        _wall.SetActive(true);
        _f.Run(2.5);
        Assert.Equal(1, Lost);
        Assert.False(_eyes.IsVisible(_target));
        // The target stays hidden for another second to show that the loss is reported once and
        // not repeated.
        _f.Run(1);
        Assert.Equal(1, Lost);

        _wall.SetActive(false);
        _f.Run(0.1);
        Assert.Equal(2, Seen);
    }

    [Fact]
    public void A_target_leaving_the_volume_in_plain_view_is_lost_only_after_the_track_period()
    {
        _f.Run(0.1);
        // Far outside the sight radius of 15 but with the wall still down, so only leaving the
        // volume can cause the loss.
        _player.Transform.Position = new Vector3(0, 0, 40);
        _f.Run(0.2);
        Assert.DoesNotContain(_target, _eyes.availableTargets);
        Assert.True(_eyes.IsVisible(_target));

        // Together with the 0.2 s above this makes 1.7 s out of range, still within the track
        // period; the next 0.5 s brings it to 2.2 s and past it.
        _f.Run(1.5);
        Assert.Equal(0, Lost);
        _f.Run(0.5);
        Assert.Equal(1, Lost);
        Assert.Empty(_eyes.visibleTargets);
    }

    [Fact]
    public void A_target_whose_own_collider_blocks_sight_is_never_seen()
    {
        _eyes.visibilityBlockingMask = LayerMask.Everything;
        _f.Run(1);
        // Being available only means being inside the volume, so this shows that it was the line
        // of sight that failed and not the range.
        Assert.Contains(_target, _eyes.availableTargets);
        Assert.Equal(0, Seen);
    }

    [Fact]
    public void Eyes_without_an_eye_point_see_nothing()
    {
        _eyes.raycastPosition = null;
        _f.Run(1);
        Assert.Equal(0, Seen);
        Assert.Empty(_eyes.visibleTargets);
    }
}

public sealed class VisualSensorTests
{
    private const int PlayerLayer = 8;
    private readonly AiFixture _f = new();
    private readonly VisualSensor _sensor = new() { visibilityBlockers = 1 << Layers.Default };
    private readonly List<string> _events = new();

    /// <summary>
    /// Listeners are attached before the sensor enters the world, so the first sighting is recorded
    /// as well.
    /// </summary>
    public VisualSensorTests()
    {
        _sensor.onBecomeVisible.AddListener(p => _events.Add($"visible {p.Name}"));
        _sensor.onBecomeInvisible.AddListener(p => _events.Add($"invisible {p.Name}"));
        _f.Volume("Monster senses", new Vector3(0, 1, 0), 15, _sensor);
    }

    /// <summary>
    /// The points are offsets from the player: (0, 1, 0) on a player at (0, 0, 8) is looked for at
    /// (0, 1, 8).
    /// </summary>
    private (SceneObject obj, VisualSensorDataProvider provider) Player(Vector3 at, params Vector3[] points)
    {
        var provider = new VisualSensorDataProvider { visibilityPoints = points.ToList() };
        return (_f.Body("Player", at, PlayerLayer, provider), provider);
    }

    [Fact]
    public void Entering_in_plain_sight_fires_visible_once_and_walking_behind_a_wall_fires_invisible_once()
    {
        var wall = _f.Wall(new Vector3(0, 1, 4), new Vector3(4, 6, 0.5f), active: false);
        var (_, provider) = Player(new Vector3(0, 0, 8), new Vector3(0, 1, 0));
        _f.Run(0.5);
        Assert.Equal(new[] { "visible Player" }, _events);
        Assert.Equal(1, _sensor.VisibleCount);
        Assert.Same(provider, _sensor.GetVisible(0));
        Assert.True(PlayerSighting.For(_f.World).Seen);     // the score's tension follows this

        wall.SetActive(true);
        _f.Run(0.5);
        Assert.Equal(new[] { "visible Player", "invisible Player" }, _events);
        Assert.Equal(0, _sensor.VisibleCount);
        Assert.False(PlayerSighting.For(_f.World).Seen);
        Assert.Contains(provider, _sensor.dataProviders); // still in range, just hidden
    }

    [Fact]
    public void One_visible_point_of_two_keeps_the_provider_visible_without_more_events()
    {
        _f.Wall(new Vector3(0, 1, 4), new Vector3(2, 6, 0.5f));
        // The line to the first point runs into the wall at x = 0. The line to the second passes z
        // = 4 at x = 3, beyond the wall's edge at x = 1, and one clear point is enough.
        Player(new Vector3(0, 0, 8), new Vector3(0, 1, 0), new Vector3(6, 1, 0));
        _f.Run(1);
        Assert.Equal(new[] { "visible Player" }, _events);
        Assert.Equal(1, _sensor.VisibleCount);
    }

    [Fact]
    public void A_provider_without_points_or_behind_a_wall_is_never_visible()
    {
        _f.Wall(new Vector3(0, 1, 4), new Vector3(4, 6, 0.5f));
        Player(new Vector3(0, 0, 8), new Vector3(0, 1, 0));
        var bare = new VisualSensorDataProvider();
        _f.Body("Bare", new Vector3(3, 0, -3), PlayerLayer, bare);
        _f.Run(1);
        Assert.Empty(_events);
        // Both providers are registered as in range, so the missing events come from sight: one is
        // behind the wall and the other has no points to look for.
        Assert.Equal(2, _sensor.dataProviders.Count);
    }

    [Fact]
    public void With_no_blocking_layers_nothing_inside_the_range_blocks_sight()
    {
        _sensor.visibilityBlockers = LayerMask.Nothing;
        _f.Wall(new Vector3(0, 1, 4), new Vector3(4, 6, 0.5f));
        Player(new Vector3(0, 0, 8), new Vector3(0, 1, 0));
        _f.Run(0.5);
        Assert.Equal(new[] { "visible Player" }, _events);
    }

    [Fact]
    public void Leaving_the_range_while_visible_fires_invisible_at_once_and_while_hidden_fires_nothing()
    {
        var (obj, provider) = Player(new Vector3(0, 0, 8), new Vector3(0, 1, 0));
        _f.Run(0.5);
        var collider = obj.GetComponent<Collider>()!;

        // Called directly, with no frame run afterwards, to show that the event fires during the
        // exit itself and does not wait for the next sight check.
        _sensor.OnTriggerExit(collider);
        Assert.Equal(new[] { "visible Player", "invisible Player" }, _events);
        Assert.Empty(_sensor.dataProviders);

        _sensor.OnTriggerEnter(collider);
        _sensor.visibilityBlockers = LayerMask.Everything; // now its own body hides it
        _f.Run(0.2);
        Assert.Equal(2, _events.Count);
        // The provider was hidden since it came back in, so its exit has no visible state to end
        // and the event count stays at 2.
        _sensor.OnTriggerExit(collider);
        Assert.Equal(2, _events.Count);
        Assert.DoesNotContain(provider, _sensor.potentiallyVisible);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(5)]
    public void GetVisible_outside_the_visible_list_gives_none(int index)
    {
        Player(new Vector3(0, 0, 8), new Vector3(0, 1, 0));
        _f.Run(0.5);
        Assert.Equal(1, _sensor.VisibleCount);
        // With one visible provider only index 0 is valid: 1 is the first position past the end,
        // and a negative index also gives null instead of throwing.
        Assert.Null(_sensor.GetVisible(index));
    }

    [Fact]
    public void Re_enabling_the_sensor_keeps_a_single_sight_routine()
    {
        var (_, provider) = Player(new Vector3(0, 0, 8), new Vector3(0, 1, 0));
        _f.Run(0.2);
        // Counts the routines of the whole world, so the checks below compare against this number
        // and not against a fixed one.
        var routines = _f.World.Routines.Count;
        _sensor.Enabled = false;
        Assert.Equal(routines - 1, _f.World.Routines.Count);
        _sensor.Enabled = true;
        _f.Frames(3);
        // Back to the same total: enabling started one sight routine to replace the stopped one
        // and no second one beside it.
        Assert.Equal(routines, _f.World.Routines.Count);
        Assert.Same(provider, _sensor.GetVisible(0));
    }
}
