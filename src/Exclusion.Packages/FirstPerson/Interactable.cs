using Exclusion.Engine;

namespace Exclusion.Packages.FirstPerson;

/// <summary>
/// Something the player takes or works by looking at it within reach and pressing use (E, a click,
/// the Y button). Game pickups extend it. It needs a collider, on its object or a child, for the
/// look ray to find; a disabled collider cannot be looked at, so it cannot be used.
/// </summary>
public abstract class Interactable : Component
{
    /// <summary>What the use prompt says while the player looks at it.</summary>
    public string Prompt = "Take";

    /// <summary>The player used it; true when it was used (the prompt then goes).</summary>
    public abstract bool TryInteract(FirstPersonController player);
}

/// <summary>
/// Something the player collects by walking into its trigger (ammunition, a weapon, vodka). Game
/// pickups extend it; when <see cref="TryGive"/> says it was taken, the player removes it.
/// </summary>
public abstract class TouchPickup : Component
{
    /// <summary>The player touched it; true when he took it.</summary>
    public abstract bool TryGive(FirstPersonController player);

    /// <summary>Called after a successful give: the pickup's object goes.</summary>
    public virtual void Collected() => Destroy(SceneObject);
}

/// <summary>
/// A use target: using it calls the public operation <see cref="Operation"/> without arguments
/// (opendoor, Picap, DialogS, Qest...) on the first component of its object that has one, or on
/// the component class named by <see cref="ComponentName"/>. The call is resolved once per class.
/// </summary>
public sealed class UseTarget : Component
{
    public string Operation = "";
    /// <summary>Class name of the component to call; empty: the first component with the operation.</summary>
    [SceneName("component")] public string ComponentName = "";
    public string Prompt = "Use";
    /// <summary>Raised after every use.</summary>
    public SceneEvent OnUsed = new();

    private Action<Engine.Component>? _call;
    private Engine.Component? _receiver;
    private string _resolvedFor = "";

    /// <summary>The component and operation a use would call, or null with the reason.</summary>
    public bool TryResolve(out string? why)
    {
        why = null;
        if (_receiver != null && !_receiver.IsDestroyed && _resolvedFor == Operation + "|" + ComponentName) return true;
        _receiver = null;
        _call = null;
        if (Operation.Length == 0) { why = $"the use target on '{SceneObject.Path}' names no operation"; return false; }
        foreach (var c in SceneObject.Components)
        {
            if (c == this || c.IsDestroyed) continue;
            if (ComponentName.Length > 0 && !Operations.TypeMatches(c.GetType(), ComponentName)) continue;
            var call = Operations.Resolve(c.GetType(), Operation);
            if (call == null) continue;
            _receiver = c;
            _call = call;
            _resolvedFor = Operation + "|" + ComponentName;
            return true;
        }
        why = ComponentName.Length > 0
            ? $"'{SceneObject.Path}' has no {ComponentName} with a public operation '{Operation}'"
            : $"no component of '{SceneObject.Path}' has a public operation '{Operation}'";
        return false;
    }

    /// <summary>Calls the operation; false (with the reason in the log) when there is none.</summary>
    public bool Use()
    {
        if (!TryResolve(out var why))
        {
            Log.Warning(why!);
            return false;
        }
        try { _call!(_receiver!); }
        catch (Exception e)
        {
            Log.Error($"{_receiver!.GetType().Name}.{Operation} on '{SceneObject.Path}' failed: {e.GetType().Name}: {e.Message}");
            return false;
        }
        OnUsed.Invoke();
        return true;
    }
}
