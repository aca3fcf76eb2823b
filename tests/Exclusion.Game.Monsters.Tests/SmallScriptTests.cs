/*
 * Runs small scene scripts (a wanderer, two spawners, a clip player, a message sender, a shooter,
 * a state previewer and a puppet) inside a simulated game world and checks what they do over time.
 * A test builds its objects through the shared fixture, setting fields in the callback given to
 * Build, then advances the clock with Run in seconds or with single frames of the loop. Results
 * are read back from public fields, tags, overlay commands or animator values. Setup has to come
 * before the first frame, because several scripts act on that frame.
 */
using System.Numerics;
using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Game.Tests;
using Exclusion.Physics;
using Exclusion.Rendering;

namespace Exclusion.Game.Monsters.Tests;

/// <summary>Counts the "Wake" messages it receives.</summary>
public sealed class WakeReceiver : Component
{
    public int Calls;
    /// <summary>
    /// Reached by its name, as the text "Wake" set on a sender, so renaming it breaks the message
    /// test without a compile error.
    /// </summary>
    public void Wake() => Calls++;
}

public sealed class SmallScriptTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no world, clock or input state
    /// carries over between them.
    /// </summary>
    private readonly GameFixture _f = new();

    [Fact]
    public void The_wanderer_walks_towards_a_goal_farther_than_twenty_units_and_only_turns_at_twenty()
    {
        var player = _f.Obj("Player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(20, 0, 0);
        // An aiTime of 1000 is far above the 0 to 299 the wanderer gives itself, so no new goal is
        // picked during the two seconds of this test.
        var wanderer = _f.Build<Enemys>(e => e.aiTime = 1000, "Wanderer");
        _f.Run(1);
        Assert.Same(player.Transform, wanderer.Target);
        Assert.Equal(new Vector3(20, 0, 0), wanderer.PositionTarget);
        // The player stands at exactly 20 units, which is not farther than 20, so the wanderer
        // turns but stays at the origin.
        Assert.Equal(Vector3.Zero, wanderer.Transform.Position);
        Assert.True(wanderer.Transform.Forward.X > 0.99f, $"faces {wanderer.Transform.Forward}");

        wanderer.PositionTarget = new Vector3(50, 3, 0); // the goal's height is levelled to its own
        _f.Run(1);
        // About 5 units in one second; the goal is still some 45 units off, so the walk is not cut
        // short by the limit of 20.
        Assert.InRange(wanderer.Transform.Position.X, 4.9f, 5.1f);
        Assert.Equal(0f, wanderer.Transform.Position.Y, 3);
        Assert.Equal(wanderer.Transform.Position, wanderer.lastPos);
    }

    [Fact]
    public void The_wanderer_picks_new_goals_every_50_to_300_frames_within_its_square()
    {
        // With Speed at 0 the wanderer stays put, and only the choice of goals is under test.
        var wanderer = _f.Build<Enemys>(e => (e.reconLangth, e.Speed) = (30, 0), "Wanderer");
        var goals = new List<Vector3>();
        for (int i = 0; i < 3000; i++)
        {
            _f.Loop.Frame(1.0 / 60);
            // A goal is recorded when it differs from the last one, so the list length counts the
            // picks; the first frame fills the empty list.
            if (goals.Count == 0 || goals[^1] != wanderer.PositionTarget) goals.Add(wanderer.PositionTarget);
            Assert.InRange(wanderer.aiTime, 0, 299);
        }
        // The slowest pace gives 3000 / 300 = 10 goals and the fastest 3000 / 50 + 1 = 61, the
        // extra one being the goal held at the start.
        Assert.InRange(goals.Count, 3000 / 300, 3000 / 50 + 1);
        Assert.All(goals, g => Assert.True(MathF.Abs(g.X) <= 30 && MathF.Abs(g.Z) <= 30, $"goal {g}"));
        Assert.Null(wanderer.Target); // no "Player" in this scene
    }

    private static SceneObject EnemyTemplate()
    {
        // The template is not added to the world, so counting by tag finds spawned copies alone.
        var template = new SceneObject("Enemy") { Tag = "Enemy" };
        return template;
    }

    [Fact]
    public void The_spawner_is_invisible_and_tops_the_population_up_every_three_seconds_to_its_limit()
    {
        var template = EnemyTemplate();
        var spawner = _f.Build<Spawner>(s =>
        {
            (s.ObjectSpawn, s.enemyCount, s.radiun) = (template, 3, 5);
            s.SceneObject.AttachComponent(new MeshRenderer());
        }, "Spawner");
        spawner.Transform.Position = new Vector3(100, 2, 100);
        var times = new List<double>();
        // Twenty seconds is well past the third spawn at nine, which leaves time for a fourth to
        // show up if the limit failed.
        for (int i = 0; i < 20 * 60; i++)
        {
            // Comparing the count before and after a single frame pins each spawn to the time of
            // its frame.
            var before = _f.World.FindAllWithTag("Enemy").Count;
            _f.Loop.Frame(1.0 / 60);
            if (_f.World.FindAllWithTag("Enemy").Count > before) times.Add(_f.World.Time.Time);
        }
        Assert.False(spawner.GetComponent<MeshRenderer>()!.Enabled);
        var spawned = _f.World.FindAllWithTag("Enemy");
        Assert.Equal(3, spawned.Count);
        Assert.All(spawned, e =>
        {
            var offset = e.Transform.Position - spawner.Transform.Position;
            Assert.True(MathF.Abs(offset.X) <= 5 && MathF.Abs(offset.Z) <= 5 && offset.Y == 0, $"at {e.Transform.Position}");
        });
        Assert.Equal(3, times.Count);
        // Spawns are due at 3, 6 and 9 seconds; the slack of 0.05 covers three frames of 1/60.
        for (int i = 0; i < 3; i++) Assert.InRange(times[i], 3 * (i + 1), 3 * (i + 1) + 0.05);

        _f.World.Destroy(spawned[0]);
        // A little over one three-second period, so a spawn falls due whatever point of the period
        // the removal hit.
        _f.Run(3.1);
        Assert.Equal(3, _f.World.FindAllWithTag("Enemy").Count);
    }

    [Fact]
    public void The_whole_second_spawner_measures_from_the_start_of_the_second()
    {
        // Moves the clock to 0.5 before the spawner exists, so that counting from the whole second
        // (0) and from its real start (0.5) give different due times.
        _f.Run(0.5);
        var template = EnemyTemplate();
        _f.Build<WholeSecondSpawner>(s => (s.ObjectSpawn, s.enemyCount) = (template, 1), "Spawner");
        // The clock reaches 2.9, just short of 3.
        _f.Run(2.4);
        Assert.Empty(_f.World.FindAllWithTag("Enemy"));
        _f.Run(0.2); // 3.1 s: past 0 + 3, though only 2.6 s after the spawner began
        Assert.Single(_f.World.FindAllWithTag("Enemy"));
    }

    [Fact]
    public void The_spider_plays_its_three_clips_two_seconds_apart()
    {
        // Clips of 10 seconds outlast the 4.1 seconds played here, so a clip that stops was
        // replaced and did not run out.
        var clips = Enumerable.Range(1, 3).Select(i => new AnimationClip { name = $"Pauk{i}", length = 10 }).ToArray();
        // Automatic play is off, so whatever is heard to play was started by the Pauk script.
        var spider = _f.Build<ClipPlayer>(p => p.playAutomatically = false, "Spider");
        _f.Build<Pauk>(p => (p.Spider, p.Pauk1, p.Pauk2, p.Pauk3) = (spider.SceneObject, clips[0], clips[1], clips[2]));
        _f.Run(0.1);
        Assert.True(spider.IsPlaying("Pauk3"));
        _f.Run(2);
        Assert.True(spider.IsPlaying("Pauk2"));
        Assert.False(spider.IsPlaying("Pauk3"));
        _f.Run(2);
        Assert.True(spider.IsPlaying("Pauk1"));
    }

    [Fact]
    public void The_message_sender_sends_once_on_its_first_frame_and_needs_no_receiver()
    {
        var target = _f.Obj("Target");
        var receiver = target.AddComponent<WakeReceiver>();
        _f.Build<TargetM>(t => (t.Target, t.TargetMessage) = (target, "Wake"));
        // The target has no method of this name; the last assertion requires that the log stays
        // silent about it.
        _f.Build<TargetM>(t => (t.Target, t.TargetMessage) = (target, "Nobody"));
        // One second covers many frames, so a count of 1 shows that the message is not repeated.
        _f.Run(1);
        Assert.Equal(1, receiver.Calls);
        Assert.DoesNotContain(_f.World.Log.Lines, l => l.Contains("Nobody"));
    }

    [Fact]
    public void The_shooter_draws_a_centred_crosshair_and_a_click_destroys_only_a_tagged_target_within_range()
    {
        _ = PhysicsWorld.Install(_f.World, _f.Loop);
        var eye = _f.Obj("Camera");
        eye.Tag = "MainCamera";
        eye.AddComponent<Camera>();
        // Adds a unit cube on the z axis, straight ahead of the camera at the origin. The collider
        // is attached before the object joins the world.
        SceneObject Box(string tag, float z)
        {
            var o = new SceneObject(tag) { Tag = tag };
            o.Transform.LocalPosition = new Vector3(0, 0, z);
            o.AttachComponent(new BoxCollider { size = Vector3.One });
            return _f.World.Add(o);
        }
        var far = Box("Enemy", 150);
        _f.Build<BasicShooter>(s => s.Crosshair = "cross", "Shooter");
        _f.Run(0.1);
        // The 32 by 32 image starts half its size up and left of the centre (640, 360), that is at
        // (624, 344).
        Assert.Contains(_f.World.Overlay.Commands.ToArray(), c => c.Kind == OverlayCommandKind.Texture && c.Text == "cross"
            && c.Rect == new Rect(640 - 16, 360 - 16, 32, 32));

        _f.World.Input.Tap(Key.Mouse0);
        _f.Run(0.1);
        Assert.True(_f.World.Input.PointerLocked);
        Assert.False(far.IsDestroyed); // beyond 100 units

        // Well within range but tagged "Wall", so this click tests the tag and not the distance.
        var wall = Box("Wall", 10);
        _f.World.Input.Tap(Key.Mouse0);
        _f.Run(0.1);
        Assert.False(wall.IsDestroyed);
        // The wall occupies the very spot the enemy is put in, so it is removed, and time is run,
        // before the next click.
        _f.World.Destroy(wall);
        var enemy = Box("Enemy", 10);
        _f.Run(0.1);
        _f.World.Input.Tap(Key.Mouse0);
        _f.Run(0.1);
        Assert.True(enemy.IsDestroyed);
    }

    [Fact]
    public void The_previewer_steps_through_its_states_with_its_buttons_wrapping_at_both_ends()
    {
        var group = _f.Obj("PlayerGroup");
        var child = new SceneObject("Model");
        child.AttachComponent(new Animator());
        _f.World.Add(child, group.Transform);
        // Nothing is wired here, so the one entry expected in playerGroup has to be found by the
        // previewer itself.
        var preview = _f.Build<PlayManager>(_ => { });
        _f.Run(0.05);
        Assert.Single(preview.playerGroup);
        Assert.Equal(6, preview.animClipNameGroup.Count);

        void Click(float x, float y)
        {
            // The pointer is placed before the tap, since the button hit depends on where the
            // pointer is; two frames then let the click play out.
            _f.World.Input.SetPointer(new Vector2(x, y), Vector2.Zero);
            _f.World.Input.Tap(Key.Mouse0);
            _f.Loop.Frame(1.0 / 60);
            _f.Loop.Frame(1.0 / 60);
        }
        // Six states are numbered 0 to 5, so one step back from 0 lands on 5.
        Click(75, 75); // "<" from the first goes to the last
        Assert.Equal(5, preview.currentNumber);
        Click(185, 75); // ">" from the last goes to the first
        Assert.Equal(0, preview.currentNumber);
        Click(185, 75);
        Assert.Equal(1, preview.currentNumber);
        Assert.Contains(_f.World.Overlay.Commands.ToArray(), c => c.Kind == OverlayCommandKind.Text && c.Text == "Basic_Run_02");
        Click(400, 400); // outside both buttons
        Assert.Equal(1, preview.currentNumber);
    }

    [Fact]
    public void The_puppet_maps_keys_to_its_animator_values()
    {
        var anim = new Animator();
        var puppet = _f.Build<Ape_beast_ctrl>(p => p.SceneObject.AttachComponent(anim), "Ape");
        var input = _f.World.Input;
        _f.Run(0.05);
        Assert.Equal(0, anim.GetInteger("moving"));

        input.SetKey(Key.Alpha2, true);
        // Up is held while the battle state is on: moving becomes 2 and the speed r_sp, against 1
        // and 1 in the other state below.
        input.SetKey(Key.Up, true);
        _f.Run(0.05);
        Assert.True(puppet.battle_state);
        Assert.Equal(1, anim.GetInteger("battle"));
        Assert.Equal(2, anim.GetInteger("moving"));
        Assert.Equal(puppet.r_sp, puppet.runSpeed);

        // Alpha2 is let go before Alpha1 goes down, so the two state keys are not held together.
        input.SetKey(Key.Alpha2, false);
        input.SetKey(Key.Alpha1, true);
        _f.Run(0.05);
        Assert.False(puppet.battle_state);
        Assert.Equal(1, anim.GetInteger("moving"));
        Assert.Equal(1f, puppet.runSpeed);

        input.SetKey(Key.Up, false);
        input.Tap(Key.C);
        // Only one frame is run, so the value is read on the frame that sees the tap.
        _f.Loop.Frame(1.0 / 60);
        Assert.Equal(16, anim.GetInteger("moving"));
    }
}
