/*
 * Checks events whose calls are wired as data, a target, an operation name and an optional
 * constant, next to listeners added in code. Invoke runs the wired calls in list order and then
 * the listeners, passing the event's value to a call without a constant of its own. Panel and Sink
 * record what reached them, and the Log collects wiring faults. The last tests cover listeners
 * removed during a run, copying an event for a spawned object, and repeated invocation without
 * allocation.
 */
using Exclusion.Engine;
using Exclusion.Testing;

namespace Exclusion.Engine.Tests.Messaging;

/// <summary>A wiring target with operations of every shape a scene calls.</summary>
public class Panel : Component
{
    public readonly List<string> Got = new();
    public void Show() => Got.Add("Show");
    public void SetText(string text) => Got.Add("SetText " + text);
    public void SetLevel(float level) => Got.Add("SetLevel " + level);
    public void Count(int n) => Got.Add("Count " + n);
    public void Fail() => throw new InvalidOperationException("wired wrong");
}

/// <summary>
/// Adds nothing of its own; a class name different from Panel is all the test of named receivers
/// needs.
/// </summary>
public sealed class SecondPanel : Panel { }

public sealed class Sink : Component
{
    public float Total;
    public void Add(float amount) => Total += amount;
}

public class SceneEventTests
{
    private readonly Log _log = new();
    private readonly World _world;
    public SceneEventTests() => _world = new World(log: _log);

    private SceneObject Make(string name, params Type[] components)
    {
        var o = new SceneObject(name);
        foreach (var t in components) o.AddComponent(t);
        return _world.Add(o);
    }

    /// <summary>
    /// HasArg says whether Arg counts. Without it the call has no constant and takes the event's
    /// value, if there is one.
    /// </summary>
    private static SceneEventCall Call(SceneObject target, string call, object? arg = null, bool hasArg = false, string component = "") =>
        new() { Target = target, Call = call, Arg = arg, HasArg = hasArg, Component = component };

    [Fact]
    public void AnEventWithoutArgumentsRunsItsAuthoredCallsThenItsListeners()
    {
        var monster = Make("Monster");
        var panel = Make("Panel", typeof(Panel));
        var order = new List<string>();
        var e = new SceneEvent();
        e.Calls.Add(Call(monster, "SetActive", true, hasArg: true));
        e.Calls.Add(Call(panel, "SetText", "Door open", hasArg: true));
        e.Calls.Add(Call(panel, "SetLevel", 3, hasArg: true));  // a whole-number constant to a float operation
        e.Calls.Add(Call(panel, "Show"));
        e.AddListener(() => order.Add("listener saw " + panel.GetComponent<Panel>()!.Got.Count));
        // Switched off first, so that finding it active afterwards proves the wired call ran.
        monster.SetActive(false);

        e.Invoke();

        Assert.True(monster.ActiveSelf);
        Assert.Equal(new[] { "SetText Door open", "SetLevel 3", "Show" }, panel.GetComponent<Panel>()!.Got);
        // The listener counted three entries, so all the panel calls had finished before it ran.
        Assert.Equal(new[] { "listener saw 3" }, order);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void AnEventWithAnArgumentPassesItOnUnlessACallHasItsOwn()
    {
        var panel = Make("Panel", typeof(Panel));
        var lamp = Make("Lamp");
        var e = new SceneEvent<float>();
        e.Calls.Add(Call(panel, "SetLevel"));                       // receives the event's value
        e.Calls.Add(Call(panel, "SetLevel", 0.5, hasArg: true));    // its own constant
        e.Calls.Add(Call(panel, "Show"));                           // takes nothing, still called
        e.Calls.Add(Call(lamp, "SetActive", false, hasArg: true));
        float heard = 0;
        e.AddListener(v => heard = v);

        e.Invoke(0.75f);

        Assert.Equal(new[] { "SetLevel 0.75", "SetLevel 0.5", "Show" }, panel.GetComponent<Panel>()!.Got);
        Assert.False(lamp.ActiveSelf);
        Assert.Equal(0.75f, heard);

        var toggle = new SceneEvent<bool>();
        // SetActive belongs to the scene object and not to a component, and here it receives the
        // event's own bool.
        toggle.Calls.Add(Call(lamp, "SetActive"));
        toggle.Invoke(true);
        Assert.True(lamp.ActiveSelf);
    }

    [Fact]
    public void AnEventWithTwoArgumentsGivesAuthoredCallsTheFirstAndListenersBoth()
    {
        var panel = Make("Panel", typeof(Panel));
        var e = new SceneEvent<int, string>();
        // Count takes one int, so it gets 3 and the string is left to the listener.
        e.Calls.Add(Call(panel, "Count"));
        (int, string) heard = default;
        e.AddListener((n, s) => heard = (n, s));

        e.Invoke(3, "bottles");

        Assert.Equal(new[] { "Count 3" }, panel.GetComponent<Panel>()!.Got);
        Assert.Equal((3, "bottles"), heard);
    }

    [Fact]
    public void ANamedComponentClassPicksTheReceiverOtherwiseTheFirstThatHasTheOperation()
    {
        var o = Make("Screens", typeof(Panel), typeof(SecondPanel));
        var e = new SceneEvent();
        e.Calls.Add(Call(o, "Show", component: "SecondPanel"));
        e.Calls.Add(Call(o, "Show"));
        e.Invoke();
        // One Show on each component: the named call went to the second and the unnamed one to the
        // first. Had the name been ignored, the first would hold two.
        Assert.Equal(new[] { "Show" }, o.Components[0].As<Panel>().Got);
        Assert.Equal(new[] { "Show" }, o.Components[1].As<Panel>().Got);
    }

    [Fact]
    public void AWiringFaultIsLoggedAndTheEventGoesOn()
    {
        var panel = Make("Panel", typeof(Panel));
        var e = new SceneEvent();
        e.Calls.Add(Call(panel, "Fail"));
        e.Calls.Add(Call(panel, "Vanish"));
        e.Calls.Add(Call(panel, "SetText", 5, hasArg: true));   // no SetText takes a number
        e.Calls.Add(Call(panel, "Show", component: "Sink"));    // no such component there
        e.Calls.Add(new SceneEventCall { Call = "Show" });      // target missing: nothing to do
        e.Calls.Add(Call(panel, "Show"));

        e.Invoke();

        Assert.Equal(new[] { "Show" }, panel.GetComponent<Panel>()!.Got);
        var lines = _log.Lines;
        // Six calls leave four log lines: the missing target is skipped silently and the last call
        // succeeds, which also shows that the faults before it did not end the run.
        Assert.Equal(4, lines.Count);
        Assert.Contains("Panel.Fail on '/Panel' failed", lines[0]);
        Assert.Contains("Event call 'Vanish' found no public operation on '/Panel'", lines[1]);
        Assert.Contains("Event call 'SetText' taking Int32 found no public operation on '/Panel'", lines[2]);
        Assert.Contains("Event call 'Show' found no public operation on '/Panel' (Sink)", lines[3]);
    }

    [Fact]
    public void AListenerMayRemoveItselfWhileTheEventRuns()
    {
        var e = new SceneEvent();
        var heard = new List<string>();
        Action? once = null;
        // The lambda refers to its own variable in order to remove itself, so the variable has to
        // be declared before it is assigned.
        once = () => { heard.Add("once"); e.RemoveListener(once!); };
        e.AddListener(once);
        e.AddListener(() => heard.Add("always"));

        e.Invoke();
        e.Invoke();

        // The first run must still reach the second listener although the first has just left the
        // list; the second run reaches just the one that remains.
        Assert.Equal(new[] { "once", "always", "always" }, heard);
        Assert.Equal(1, e.ListenerCount);
        e.RemoveAllListeners();
        Assert.Equal(0, e.ListenerCount);
    }

    [Fact]
    public void ASpawnedCopyCallsTheCopiedTargetAndKeepsNoListeners()
    {
        var original = Make("Original", typeof(Panel));
        var copy = Make("Copy", typeof(Panel));
        var e = new SceneEvent<float>();
        e.Calls.Add(Call(original, "SetLevel"));
        e.AddListener(_ => throw new InvalidOperationException("listeners belong to the original"));

        // The function maps each target of the wired calls to its counterpart in the copy.
        // Listeners are dropped, and the throwing one would show if it were carried over.
        var clone = (SceneEvent<float>)e.CloneForSpawn(o => o == original ? copy : o);
        clone.Invoke(2);

        Assert.Equal(new[] { "SetLevel 2" }, copy.GetComponent<Panel>()!.Got);
        Assert.Empty(original.GetComponent<Panel>()!.Got);
        Assert.Equal(0, clone.ListenerCount);
    }

    [Fact]
    public void ASteadyEventAllocatesNothing()
    {
        var sink = Make("Sink", typeof(Sink));
        var e = new SceneEvent<float>();
        e.Calls.Add(Call(sink, "Add"));
        e.Calls.Add(Call(sink, "Add", 1f, hasArg: true));
        float heard = 0;
        e.AddListener(v => heard += v);
        // Warm-up, so that one-time work such as resolving names is done before measuring. These
        // ten runs count towards the totals below.
        for (int i = 0; i < 10; i++) e.Invoke(0.5f);

        var start = ThreadAllocations.Start();
        for (int i = 0; i < 1000; i++) e.Invoke(0.5f);
        var allocated = ThreadAllocations.Since(start);

        Assert.Equal(0, allocated);
        // Each run adds 0.5 from the event and 1 from the constant, so 1010 runs give 1515, while
        // the listener hears 1010 × 0.5 = 505. Halves are exact in a float, so plain equality
        // holds.
        Assert.Equal(1010 * 1.5f, sink.GetComponent<Sink>()!.Total);
        Assert.Equal(505f, heard);
    }
}

internal static class ComponentCast
{
    /// <summary>
    /// A direct cast that throws if the component is of another class. It lets a test pick a
    /// component by position and read a SecondPanel as a Panel.
    /// </summary>
    public static T As<T>(this Component c) where T : Component => (T)c;
}
