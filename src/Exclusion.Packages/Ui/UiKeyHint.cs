using Exclusion.Packages.FirstPerson;

namespace Exclusion.Packages.Ui;

/// <summary>
/// Shows on its label the key an action is bound to (a HUD button's shortcut: "G" on the gas mask),
/// following the player's rebinding at once.
/// </summary>
public sealed class UiKeyHint : Engine.Component
{
    /// <summary>The action's id, as the controls page lists it ("gasmask", "torch", ...).</summary>
    public string action = "";

    private UiLabel? _label;
    private InputAction? _action;
    private int _shownRevision = -1;

    protected override void Awake()
    {
        _label = GetComponent<UiLabel>();
        if (_label != null) _label.SharesItsPlace = true; // it sits inside its button's name by design
        _action = InputActions.Find(action);
        if (_action == null) W.Log.Warning($"'{SceneObject.Path}': UiKeyHint names no action '{action}'.");
    }

    protected override void Update()
    {
        if (_label == null || _action == null) return;
        var options = PlayerOptionsService.For(W);
        if (options.Revision == _shownRevision) return;
        _shownRevision = options.Revision;
        _label.text = InputActions.Label(options.Bound(_action, gamepad: false));
    }
}
