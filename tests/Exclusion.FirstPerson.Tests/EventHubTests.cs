/*
 * Checks how PlayerEventHandler binds a registered component's methods to activities such as Zoom,
 * Reload, Attack and Run, and how an activity starts and ends. Binding goes by method name:
 * CanStart_ methods may refuse a start, while OnStart_ and OnStop_ methods are told of it.
 * Listeners take part only between Register and Unregister. Time-dependent checks step the game
 * loop by hand through Bare.
 */
using Exclusion.Engine;

namespace Exclusion.Packages.FirstPerson.Tests;

public class EventHubTests
{
    private sealed class ZoomWatcher : Component
    {
        public bool Allow = true;
        public int Starts, Stops;
        /// <summary>
        /// Found by its name, so renaming it would silently drop the condition.
        /// </summary>
        private bool CanStart_Zoom() => Allow;
        public void OnStart_Zoom() => Starts++;
        private void OnStop_Zoom() => Stops++; // private members are bound too
    }

    private class BaseReloadListener : Component
    {
        public readonly List<string> Calls = new();
        public virtual void OnStart_Reload() => Calls.Add("base");
    }

    private sealed class DerivedReloadListener : BaseReloadListener
    {
        public override void OnStart_Reload() => Calls.Add("derived");
    }

    /// <summary>A hub on its own, so no weapon's conditions take part.</summary>
    private sealed class Bare
    {
        public readonly World World = new();
        public readonly GameLoop Loop;
        public readonly PlayerEventHandler Hub;
        public readonly SceneObject Player;
        public Bare()
        {
            Loop = new GameLoop(World);
            Player = World.Create("Main Player");
            Hub = Player.AddComponent<PlayerEventHandler>();
        }
        /// <summary>
        /// Turns seconds into whole frames of 1/60 s, so 0.4 s is 24 frames.
        /// </summary>
        public void Seconds(float s) { for (int i = 0; i < (int)MathF.Round(s * 60); i++) Loop.Frame(1 / 60.0); }
    }

    [Fact]
    public void Conditions_and_callbacks_come_and_go_with_registration()
    {
        var f = new Bare();
        var watcher = f.Player.AddComponent<ZoomWatcher>();
        f.Hub.Register(watcher);
        f.Hub.Register(watcher); // twice binds once

        Assert.True(f.Hub.Zoom.TryStart());
        Assert.False(f.Hub.Zoom.TryStart()); // already running
        f.Hub.Zoom.Stop();
        // Stopping an idle activity must not call OnStop_Zoom again, hence one stop in the count
        // below.
        f.Hub.Zoom.Stop();
        Assert.Equal((1, 1), (watcher.Starts, watcher.Stops));

        watcher.Allow = false;
        // A refused start must leave the activity inactive and call no start callback.
        Assert.False(f.Hub.Zoom.TryStart());
        Assert.False(f.Hub.Zoom.Active);

        f.Hub.Unregister(watcher);
        // Allow is still false here, so this start succeeds only because the condition left with
        // its owner.
        Assert.True(f.Hub.Zoom.TryStart());
        Assert.Equal(1, watcher.Starts);
    }

    [Fact]
    public void An_override_is_bound_once_as_itself()
    {
        var f = new Bare();
        var listener = f.Player.AddComponent<DerivedReloadListener>();
        f.Hub.Register(listener);
        f.Hub.Reload.TryStart();
        // One entry proves that the virtual method is not bound a second time through the base
        // class.
        Assert.Equal(new[] { "derived" }, listener.Calls);
    }

    [Fact]
    public void Start_callbacks_can_be_added_and_removed_and_may_set_the_run_length()
    {
        var f = new Bare();
        f.Seconds(0.1f);
        var shots = 0;
        // Sets the length from inside the start callback, so the activity must honour a value
        // written while TryStart is still running.
        void Shot() { shots++; f.Hub.Attack.AutoDuration = 0.5f; }
        f.Hub.Attack.Started += Shot;
        f.Hub.Attack.AutoDuration = 0;
        Assert.True(f.Hub.Attack.TryStart());
        Assert.Equal(1, shots);
        f.Seconds(0.4f);
        Assert.True(f.Hub.Attack.Active);
        // 24 frames have passed and 9 more make 33, beyond the 30 frames that 0.5 s lasts.
        f.Seconds(0.15f);
        Assert.False(f.Hub.Attack.Active);

        f.Hub.Attack.Started -= Shot;
        f.Hub.Attack.TryStart();
        Assert.Equal(1, shots);
    }

    [Fact]
    public void A_stop_condition_holds_an_activity_only_against_TryStop()
    {
        var f = new Bare();
        f.Hub.Run.TryStart();
        f.Hub.Run.AddStopCondition(() => false);
        Assert.False(f.Hub.Run.TryStop());
        Assert.True(f.Hub.Run.Active);
        // Stop does not ask the stop conditions, so it ends what TryStop could not.
        f.Hub.Run.Stop();
        Assert.False(f.Hub.Run.Active);
    }
}
