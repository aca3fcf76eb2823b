/*
 * Checks how a message sent to a scene object by name finds public operations on its components,
 * and what happens when none fits or one throws. The component classes differ in parameter,
 * visibility or behaviour, and their counters or journals show which operation ran. Make puts an
 * object with the wanted components into the World; sends then go to itself, its descendants or
 * its ancestors, and the shared Log is read for errors. A message whose operation returns an
 * IEnumerator is run as a routine that the GameLoop advances.
 */
using System.Collections;
using System.Reflection;
using System.Reflection.Emit;
using Exclusion.Engine;
using Exclusion.Testing;

namespace Exclusion.Engine.Tests.Messaging;

public sealed class Health : Component
{
    public float Hp = 100;
    /// <summary>
    /// Hp is not held at zero, so the tests can add up several hits and compare exact, even
    /// negative, totals.
    /// </summary>
    public void Damage(float amount) => Hp -= amount;
}

/// <summary>Counts hits and ignores the amount: a receiver without a parameter.</summary>
public sealed class HitCounter : Component
{
    public int Hits;
    public void Damage() => Hits++;
}

/// <summary>Has both forms; the one taking the argument must win.</summary>
public sealed class BothForms : Component
{
    public readonly List<string> Got = new();
    public void Damage() => Got.Add("none");
    public void Damage(float amount) => Got.Add("float " + amount);
    public void Damage(string text) => Got.Add("string " + text);
}

/// <summary>
/// Offers operations that differ from a reachable one in visibility, in being static or in being a
/// property accessor. Calls and Level must stay at 0 whatever is sent.
/// </summary>
public class Secretive : Component
{
    public int Calls;
    private void Damage(float amount) => Calls++;
    internal void Ping() => Calls++;
    protected void Pong() => Calls++;
    public static void Shout() { }
    public int Level { get; set; }
    public void Use() => Damage(0); // keeps the private receiver from looking unused
}

public sealed class Thrower : Component
{
    public void Damage(float amount) => throw new InvalidOperationException("boom");
}

public sealed class Sequence : Component
{
    public readonly List<string> Journal = new();
    public IEnumerator Open()
    {
        Journal.Add("begin");
        yield return null;
        Journal.Add("end");
    }
}

public static class OutsiderProbe
{
    /// <summary>
    /// Static, so the method emitted at run time can record a hit through a plain static call,
    /// without holding any object.
    /// </summary>
    public static int Calls;
    public static void Hit() => Calls++;
}

public class MessageTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so log lines and objects do not
    /// carry over from one test to another.
    /// </summary>
    private readonly Log _log = new();
    private readonly World _world;

    public MessageTests() => _world = new World(log: _log);

    private SceneObject Make(string name, params Type[] components)
    {
        // Components go on before the object joins the world, in the order given; tests rely on
        // that order when one receiver throws.
        var o = new SceneObject(name);
        foreach (var t in components) o.AddComponent(t);
        return _world.Add(o);
    }

    [Fact]
    public void AMessageReachesEveryComponentThatHasTheOperation()
    {
        var player = Make("Main Player", typeof(Health), typeof(HitCounter), typeof(BothForms), typeof(Secretive));
        player.GetComponent<HitCounter>()!.Enabled = false; // disabled components still receive

        Assert.True(player.SendMessage("Damage", 12.5f));

        Assert.Equal(87.5f, player.GetComponent<Health>()!.Hp);
        Assert.Equal(1, player.GetComponent<HitCounter>()!.Hits);
        // A single entry shows that one component gets a message once, in its best matching form,
        // and not once per overload.
        Assert.Equal(new[] { "float 12.5" }, player.GetComponent<BothForms>()!.Got);
        Assert.Equal(0, player.GetComponent<Secretive>()!.Calls);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void ArgumentsPickTheMatchingFormAndWholeNumbersReachFloatReceivers()
    {
        var o = Make("Target", typeof(BothForms), typeof(Health));
        var both = o.GetComponent<BothForms>()!;
        o.SendMessage("Damage");
        o.SendMessage("Damage", "gas");
        o.SendMessage("Damage", 5);                 // int to a float receiver
        o.SendMessageBoxed("Damage", 500);          // a script's value, typed at run time
        o.SendMessageBoxed("Damage", 0.25);         // a double to a float receiver
        Assert.Equal(new[] { "none", "string gas", "float 5", "float 500", "float 0.25" }, both.Got);
        // Health has no form without an argument or with a string, so the first two sends pass it
        // by. The rest give 100 - 5 - 500 - 0.25 = -405.25, which a float holds exactly.
        Assert.Equal(100 - 5 - 500 - 0.25f, o.GetComponent<Health>()!.Hp);
    }

    [Fact]
    public void AMissingRequiredReceiverIsOneErrorNamingObjectAndMessage()
    {
        var parent = Make("PlayerGroup");
        var o = Make("Main Player", typeof(Health));
        // Parented after both were added, so the path in the error must be the current one, with
        // the parent's name in it.
        o.Transform.SetParent(parent.Transform);

        Assert.False(o.SendMessage("Heal", 5f));
        Assert.False(o.SendMessage("Heal", 5f)); // every physics step: still one line
        var line = Assert.Single(_log.Lines);
        Assert.StartsWith("Error: Message 'Heal' sent to '/PlayerGroup/Main Player' has no receiver", line);

        Assert.False(o.SendMessage("Cure", 1f, requireReceiver: false));
        Assert.False(o.SendMessage("Cure", MessageOptions.DontRequireReceiver));
        Assert.False(o.BroadcastMessage("Cure", MessageOptions.DontRequireReceiver));
        Assert.Single(_log.Lines);

        // A different message name on the same object is a fault of its own and gets a second
        // line.
        Assert.False(o.SendMessage("Poke"));
        Assert.Contains("Message 'Poke' sent to '/PlayerGroup/Main Player'", _log.Lines[1]);
    }

    [Fact]
    public void AnInactiveObjectReceivesNothing()
    {
        var o = Make("Sleeper", typeof(Health));
        o.SetActive(false);
        // Not requiring a receiver silences the report for an inactive object as well; the plain
        // send below requires one and is logged with the reason.
        Assert.False(o.SendMessage("Damage", 10f, requireReceiver: false));
        Assert.Equal(100, o.GetComponent<Health>()!.Hp);
        Assert.Empty(_log.Lines);
        o.SendMessage("Damage", 10f);
        Assert.Contains("the object is inactive", Assert.Single(_log.Lines));
    }

    public static TheoryData<string> Unreachable => new()
    {
        "Ping",          // internal
        "Pong",          // protected
        "Shout",         // static
        "set_Level",     // a property's accessor
        "GetHashCode",   // declared by object, not by a component of ours
        "GetType",
    };

    [Theory, MemberData(nameof(Unreachable))]
    public void OnlyPublicOperationsOfOurComponentClassesAreReachable(string name)
    {
        var o = Make("Box", typeof(Secretive));
        Assert.False(o.SendMessage(name, MessageOptions.DontRequireReceiver));
        // The integer matters for set_Level, whose setter takes an int: it must be refused for
        // being an accessor, not for an argument that does not fit.
        Assert.False(o.SendMessage(name, 3, requireReceiver: false));
        // Asks the lookup directly too, so a name that resolves but is dropped later would still
        // fail the test.
        Assert.Null(Operations.Resolve(typeof(Secretive), name));
        Assert.Null(Operations.ResolveWithArg(typeof(Secretive), name, typeof(int)));
        Assert.Equal(0, o.GetComponent<Secretive>()!.Calls);
        Assert.Equal(0, o.GetComponent<Secretive>()!.Level);
    }

    [Fact]
    public void AComponentClassFromAnotherAssemblyIsNotReachable()
    {
        // A component class that lives outside the project's assemblies, with a public "Damage".
        var module = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Outsider"), AssemblyBuilderAccess.Run).DefineDynamicModule("Outsider");
        // Public, derived from Component and with a matching float parameter, so the assembly it
        // lives in is what sets it apart from a reachable receiver.
        var tb = module.DefineType("OutsiderComponent", TypeAttributes.Public | TypeAttributes.Class, typeof(Component));
        tb.DefineDefaultConstructor(MethodAttributes.Public);
        var il = tb.DefineMethod("Damage", MethodAttributes.Public, typeof(void), new[] { typeof(float) }).GetILGenerator();
        // The body calls Hit and returns. Hit takes and returns nothing, so the evaluation stack
        // is empty at the return and the float argument goes unused.
        il.Emit(OpCodes.Call, typeof(OutsiderProbe).GetMethod(nameof(OutsiderProbe.Hit))!);
        il.Emit(OpCodes.Ret);
        var outsider = tb.CreateType();

        var o = Make("Alien", outsider);
        Assert.False(o.SendMessage("Damage", 1f));
        Assert.Contains("has no receiver", Assert.Single(_log.Lines));
        Assert.Equal(0, OutsiderProbe.Calls);

        // Calls the method by reflection to show that the zero above came from the message lookup
        // and not from a broken method body.
        outsider.GetMethod("Damage")!.Invoke(o.Components[0], new object[] { 1f }); // the method itself works
        Assert.Equal(1, OutsiderProbe.Calls);
    }

    [Fact]
    public void AThrowingReceiverIsLoggedAndTheOthersStillReceive()
    {
        // The throwing component comes first, so Health losing 30 shows that delivery went on
        // after the exception. The send still returns true.
        var o = Make("Crate", typeof(Thrower), typeof(Health));
        Assert.True(o.SendMessage("Damage", 30f));
        Assert.Equal(70, o.GetComponent<Health>()!.Hp);
        var line = Assert.Single(_log.Lines);
        Assert.Contains("Thrower.Damage on '/Crate' failed", line);
        Assert.Contains("boom", line);
    }

    [Fact]
    public void BroadcastReachesActiveDescendantsAndUpwardsReachesAncestors()
    {
        var root = Make("Root", typeof(HitCounter));
        var child = Make("Child", typeof(HitCounter));
        var grandchild = Make("Grandchild", typeof(HitCounter));
        var sleeping = Make("Sleeping", typeof(HitCounter));
        child.Transform.SetParent(root.Transform);
        grandchild.Transform.SetParent(child.Transform);
        sleeping.Transform.SetParent(root.Transform);
        sleeping.SetActive(false);
        int Hits(SceneObject o) => o.GetComponent<HitCounter>()!.Hits;

        Assert.True(root.BroadcastMessage("Damage", 1f));
        // Three active objects take the hit, and the inactive one is passed over although it is a
        // child of the root.
        Assert.Equal(new[] { 1, 1, 1, 0 }, new[] { Hits(root), Hits(child), Hits(grandchild), Hits(sleeping) });

        // Goes from the child up to the root, so those two reach 2 while the grandchild below
        // stays at 1.
        Assert.True(child.SendMessageUpwards("Damage"));
        Assert.Equal(new[] { 2, 2, 1, 0 }, new[] { Hits(root), Hits(child), Hits(grandchild), Hits(sleeping) });

        Assert.False(grandchild.BroadcastMessage("Heal", MessageOptions.RequireReceiver));
        Assert.Contains("'Heal' sent to '/Root/Child/Grandchild'", Assert.Single(_log.Lines));
    }

    [Fact]
    public void AnOperationThatIsARoutineRunsAsOne()
    {
        var loop = new GameLoop(_world);
        var o = Make("Gate", typeof(Sequence));
        var seq = o.GetComponent<Sequence>()!;
        o.SendMessage("Open");
        // The routine's first step runs inside the send, so the journal has an entry before any
        // frame. The routine is named after the message, which is how IsRunning finds it.
        Assert.Equal(new[] { "begin" }, seq.Journal);
        Assert.True(_world.Routines.IsRunning(seq, "Open"));
        loop.Frame(0.02);
        Assert.Equal(new[] { "begin", "end" }, seq.Journal);
    }

    [Fact]
    public void ASteadySendAllocatesNothing()
    {
        // The hazard-zone case: a float "Damage" to an object where some components take it,
        // one takes no argument and one has nothing of that name.
        var player = Make("Main Player", typeof(Health), typeof(HitCounter), typeof(Secretive));
        var counter = Make("Counter", typeof(HitCounter));
        void Send(int n)
        {
            for (int i = 0; i < n; i++)
            {
                player.SendMessage("Damage", 0.01f);
                counter.SendMessage("Damage", 1);       // converted to the receiver's form
                counter.SendMessage("Damage");
                counter.SendMessage("Missing", 2f, requireReceiver: false);
            }
        }
        // Ten rounds here and 1000 measured ones make 1010, the number behind the totals at the
        // end.
        Send(10); // warm-up: names resolve and delegates are built here

        var start = ThreadAllocations.Start();
        Send(1000);
        var allocated = ThreadAllocations.Since(start);

        Assert.Equal(0, allocated);
        // Repeated float subtraction of 0.01 drifts a little, so a narrow range around 89.9 is
        // checked instead of an exact value.
        Assert.InRange(player.GetComponent<Health>()!.Hp, 89.85f, 89.95f); // 100 - 1010 × 0.01
        Assert.Equal(1010, player.GetComponent<HitCounter>()!.Hits);
        // Two of the three sends to this object reach its counter in each round, so 2 × 1010 =
        // 2020.
        Assert.Equal(2020, counter.GetComponent<HitCounter>()!.Hits);
    }
}
