using System.Collections.Concurrent;

namespace Exclusion.Engine;

/// <summary>Whether a message without a receiver is worth an error in the log.</summary>
public enum MessageOptions
{
    RequireReceiver,
    DontRequireReceiver,
}

/// <summary>
/// Named messages: "call the public operation of this name on every component of this object
/// that has one". Hazard zones send "Damage" to the player every physics step, so a send
/// resolves each (component class, name, argument type) once and then costs a look-up and a
/// delegate call per component, with no allocation and no boxing of the argument.
/// <para>
/// Rules: a message reaches only objects that are in a world and active in the hierarchy; it
/// reaches disabled components too (disabling a component stops its per-frame calls, not its
/// operations). A receiver whose operation takes no parameter also gets a message that carries
/// an argument, which it ignores; when a component has both forms, the one taking the argument
/// wins. A receiver that throws is logged and the message goes on to the next component.
/// When nothing received a message that required a receiver, the log gets one error naming the
/// object and the message (once per object and message, so a hazard ticking fifty times a
/// second reports the wiring fault without burying the log).
/// </para>
/// <para>
/// The form without an argument takes <see cref="MessageOptions"/> rather than a flag, so that
/// <c>SendMessage("SetOpen", true)</c> always sends the argument true.
/// </para>
/// </summary>
public sealed partial class SceneObject
{
    private HashSet<string>? _reportedUnreceived;

    public bool SendMessage(string name) => SendMessage(name, MessageOptions.RequireReceiver);

    /// <summary>Sends <paramref name="name"/> to every component of this object; true when any received it.</summary>
    public bool SendMessage(string name, MessageOptions options) =>
        Settle(name, CanReceive && DeliverHere(name, NoArgument.Value), options == MessageOptions.RequireReceiver);

    /// <summary>Sends <paramref name="name"/> with <paramref name="arg"/> to every component of this object; true when any received it.</summary>
    public bool SendMessage<T>(string name, T arg, bool requireReceiver = true) =>
        Settle(name, CanReceive && DeliverHere(name, arg), requireReceiver);

    /// <summary>
    /// Sends a message whose argument's type is known only at run time (a playthrough script's
    /// value): receivers are matched by the argument's actual type.
    /// </summary>
    public bool SendMessageBoxed(string name, object? arg, bool requireReceiver = true) =>
        Settle(name, CanReceive && DeliverBoxedHere(name, arg), requireReceiver);

    public bool BroadcastMessage(string name) => BroadcastMessage(name, MessageOptions.RequireReceiver);

    /// <summary>Sends to this object and every active descendant.</summary>
    public bool BroadcastMessage(string name, MessageOptions options) =>
        Settle(name, CanReceive && DeliverDown(name, NoArgument.Value), options == MessageOptions.RequireReceiver);

    public bool BroadcastMessage<T>(string name, T arg, bool requireReceiver = true) =>
        Settle(name, CanReceive && DeliverDown(name, arg), requireReceiver);

    public bool SendMessageUpwards(string name) => SendMessageUpwards(name, MessageOptions.RequireReceiver);

    /// <summary>Sends to this object and each of its ancestors.</summary>
    public bool SendMessageUpwards(string name, MessageOptions options) =>
        Settle(name, CanReceive && DeliverUp(name, NoArgument.Value), options == MessageOptions.RequireReceiver);

    public bool SendMessageUpwards<T>(string name, T arg, bool requireReceiver = true) =>
        Settle(name, CanReceive && DeliverUp(name, arg), requireReceiver);

    private bool CanReceive => World != null && !IsDestroyed && ActiveInHierarchy;

    private bool DeliverDown<T>(string name, T arg)
    {
        var received = DeliverHere(name, arg);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.CanReceive) received |= child.DeliverDown(name, arg);
        }
        return received;
    }

    private bool DeliverUp<T>(string name, T arg)
    {
        var received = false;
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject.CanReceive) received |= t.SceneObject.DeliverHere(name, arg);
        return received;
    }

    private bool DeliverHere<T>(string name, T arg)
    {
        var received = false;
        var list = _components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Destroyed) continue;
            var receive = MessageReceivers<T>.For(c.GetType(), name);
            if (receive == null) continue;
            received = true;
            try { receive(c, arg); }
            catch (Exception e) { World!.LogCallbackError(c, name, e); }
        }
        return received;
    }

    private bool DeliverBoxedHere(string name, object? arg)
    {
        var received = false;
        var argType = arg?.GetType();
        var list = _components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Destroyed) continue;
            var type = c.GetType();
            var withArg = Operations.ResolveWithArg(type, name, argType);
            var noArg = withArg == null ? Operations.Resolve(type, name) : null;
            if (withArg == null && noArg == null) continue;
            received = true;
            try
            {
                if (withArg != null) withArg(c, arg);
                else noArg!(c);
            }
            catch (Exception e) { World!.LogCallbackError(c, name, e); }
        }
        return received;
    }

    private bool Settle(string name, bool received, bool requireReceiver)
    {
        if (received || !requireReceiver || World == null) return received;
        _reportedUnreceived ??= new HashSet<string>(StringComparer.Ordinal);
        if (_reportedUnreceived.Add(name))
            World.Log.Error(ActiveInHierarchy
                ? $"Message '{name}' sent to '{Path}' has no receiver: no component there has a public operation of that name."
                : $"Message '{name}' sent to '{Path}' has no receiver: the object is inactive.");
        return false;
    }
}

/// <summary>The argument of a message that carries none.</summary>
internal readonly struct NoArgument
{
    public static readonly NoArgument Value = default;
}

/// <summary>
/// Message receivers per (component class, name) for argument type <typeparamref name="T"/>: the
/// operation taking the argument if there is one, else the one taking nothing.
/// </summary>
internal static class MessageReceivers<T>
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component, T>?> Cache = new();

    public static Action<Component, T>? For(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        var (t, n) = key;
        if (typeof(T) != typeof(NoArgument))
        {
            var withArg = Operations.ResolveWithArg<T>(t, n);
            if (withArg != null) return withArg;
        }
        var noArg = Operations.Resolve(t, n);
        return noArg == null ? null : (c, _) => noArg(c);
    });
}
