using Exclusion.Engine;

namespace Exclusion.Packages.Ui;

/// <summary>
/// The press area of a UI element: its laid-out rectangle, optionally grown by <see cref="padding"/>.
/// It is the element's collider: disabling it makes the element unpressable and lets presses through
/// to whatever lies behind. A press that starts on it and is released over it is a tap; the
/// components of the object hear the press, the release and the tap through IPointerDown,
/// IPointerUp and IPointerClick, as world objects hear taps on their colliders.
/// </summary>
public sealed class UiHitArea : Component, IPressable, ICollider
{
    /// <summary>Extra margin around the rectangle, in reference units.</summary>
    public float padding;

    private UiSelectable? _selectable;
    private bool _selectableLooked;

    public UiSelectable? Selectable
    {
        get
        {
            if (!_selectableLooked || _selectable is { IsDestroyed: true }) { _selectable = GetComponent<UiSelectable>(); _selectableLooked = true; }
            return _selectable;
        }
    }

    /// <summary>Pixel rectangle that takes presses, as of the latest layout.</summary>
    public Rect PressRect { get; internal set; }

    /// <summary>Whether a press now would act: the object is active, this area enabled, its control interactable.</summary>
    public bool CanPress
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            var s = Selectable;
            return s == null || (s.IsActiveAndEnabled && s.interactable);
        }
    }

    public bool TryPress()
    {
        if (!CanPress) return false;
        PointerDown();
        PointerUp(over: true);
        return true;
    }

    internal void PointerDown()
    {
        var obj = SceneObject;
        for (int i = 0; i < obj.Components.Count; i++)
            if (obj.Components[i] is IUiPointerTarget t && !obj.Components[i].IsDestroyed) Guarded(obj.Components[i], () => t.OnUiPointerDown());
        Colliders.Deliver(obj, PointerPhase.Down);
    }

    internal void PointerUp(bool over)
    {
        var obj = SceneObject;
        for (int i = 0; i < obj.Components.Count; i++)
            if (obj.Components[i] is IUiPointerTarget t && !obj.Components[i].IsDestroyed) Guarded(obj.Components[i], () => t.OnUiPointerUp(over));
        Colliders.Deliver(obj, PointerPhase.Up);
        if (over) Colliders.Deliver(obj, PointerPhase.Click);
    }

    private static void Guarded(Component c, Action call)
    {
        try { call(); }
        catch (Exception e)
        {
            c.World?.Log.Error($"{c.GetType().Name} on '{c.SceneObject.Path}' failed while handling a press: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }
}
