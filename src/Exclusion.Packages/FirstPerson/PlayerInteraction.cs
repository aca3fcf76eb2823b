using System.Numerics;
using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Packages.FirstPerson;

/// <summary>
/// The player's hands: what he looks at within <see cref="Reach"/> (a <see cref="UseTarget"/> or an
/// <see cref="Interactable"/> on the collider hit or an ancestor of it) is what E, the Y button or a
/// click uses. Solid colliders in front block the look; triggers that are not use targets do not.
/// A target whose collider is disabled is not seen, so it cannot be used.
/// </summary>
public sealed class PlayerInteraction : Component
{
    /// <summary>How far from the eye the player can use things, world units.</summary>
    public float Reach = 2.5f;
    /// <summary>Layers the look can find targets on (and be blocked by).</summary>
    public int UseMask = Layers.DefaultRaycastLayers;
    /// <summary>The eye the look leaves from; the body's head when empty.</summary>
    public Transform? Eye;
    /// <summary>Raised after every use, with the used object.</summary>
    public SceneEvent<SceneObject> OnUse = new();

    private readonly RaycastHit[] _hits = new RaycastHit[16];
    private FirstPersonController? _body;
    private bool _hasWeapons;

    /// <summary>False stops using (death, cutscenes).</summary>
    public bool InputEnabled { get; set; } = true;

    /// <summary>What the player looks at now, if it can be used.</summary>
    public Component? CurrentTarget { get; private set; }
    public float CurrentDistance { get; private set; }
    /// <summary>The use prompt ("Use", "Take"...), empty when nothing can be used.</summary>
    public string CurrentPrompt => CurrentTarget switch
    {
        UseTarget u => u.Prompt,
        Interactable i => i.Prompt,
        _ => "",
    };

    protected override void Awake()
    {
        _body = GetComponent<FirstPersonController>();
        Eye ??= _body?.Head;
        _hasWeapons = GetComponent<WeaponHandler>() != null;
    }

    private bool CanAct => InputEnabled && (_body == null || _body.InputEnabled);

    protected override void Update()
    {
        Refresh();
        if (!CanAct) return;
        var input = W.Input;
        if (input.WasPressed(Key.E) || input.WasPressed(Key.GamepadY)) UseCurrent();
        // With weapons, the weapon handler decides whether a click uses or shoots.
        else if (!_hasWeapons && input.PointerPressed && !input.PointerConsumed) UseCurrent();
    }

    /// <summary>A click: uses what is in reach, true when something was used (so the click is not also a shot).</summary>
    public bool UseByClick()
    {
        if (!CanAct) return false;
        Refresh();
        return CurrentTarget != null && UseCurrent();
    }

    /// <summary>Looks along the eye's forward axis and remembers the usable thing in reach.</summary>
    public void Refresh()
    {
        CurrentTarget = null;
        CurrentDistance = 0;
        if (Eye == null || World?.GetService<PhysicsWorld>() is not { } physics) return;
        var count = physics.RaycastNonAlloc(Eye.Position, Eye.Forward, _hits, Reach, UseMask, QueryTriggerInteraction.Collide);
        var root = Transform.Root;
        for (int i = 0; i < count; i++)
        {
            var hit = _hits[i];
            if (hit.collider == null || hit.collider.Transform.IsChildOf(root)) continue;
            var target = TargetOf(hit.collider);
            if (target != null)
            {
                CurrentTarget = target;
                CurrentDistance = hit.distance;
                return;
            }
            if (!hit.collider.isTrigger) return; // a wall in the way
        }
    }

    /// <summary>The usable component on the collider's object or its nearest ancestor with one.</summary>
    public static Component? TargetOf(Collider collider)
    {
        for (var t = collider.Transform; t != null; t = t.Parent)
        {
            // Indexed, not foreach: the look runs every frame and the list's enumerator would be boxed.
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is UseTarget or Interactable && c.IsActiveAndEnabled) return c;
            }
        }
        return null;
    }

    /// <summary>Uses what the player looks at; true when it was used.</summary>
    public bool UseCurrent()
    {
        var target = CurrentTarget;
        if (target == null || _body == null && target is Interactable) return false;
        var used = target switch
        {
            UseTarget u => u.Use(),
            Interactable i => i.TryInteract(_body!),
            _ => false,
        };
        if (used) OnUse.Invoke(target.SceneObject);
        return used;
    }
}
