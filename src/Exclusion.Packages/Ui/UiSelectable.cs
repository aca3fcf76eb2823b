using Exclusion.Engine;

namespace Exclusion.Packages.Ui;

public enum UiSelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Drawn by the canvas in hierarchy order (graphics, and controls that draw themselves).</summary>
public interface IUiDrawable
{
    void Draw(UiDrawContext ctx, Rect rect);
}

/// <summary>
/// Shared part of the controls the player can press or focus: the interactable switch, the looks
/// for each state (tints of a target graphic), the click sound, and the pointer and focus state the
/// UI system keeps current.
/// </summary>
public abstract class UiSelectable : Component, IUiPointerTarget
{
    public bool interactable = true;
    /// <summary>The graphic tinted by the looks; the first graphic on the same object when not set.</summary>
    public UiGraphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color hoverColor = new(0.85f, 0.85f, 0.85f);
    public Color pressedColor = new(0.6f, 0.6f, 0.6f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);
    /// <summary>Sound played once at <see cref="clickVolume"/> before the control acts; empty for none.</summary>
    public string clickSound = "";
    public float clickVolume = 1f;

    public bool IsHovered { get; internal set; }
    public bool IsFocused { get; internal set; }
    public bool IsPointerDown { get; private set; }

    public UiSelectionState State =>
        !interactable ? UiSelectionState.Disabled :
        IsPointerDown ? UiSelectionState.Pressed :
        IsHovered || IsFocused ? UiSelectionState.Highlighted : UiSelectionState.Normal;

    /// <summary>The press area on this object (added when a control is created without one).</summary>
    public UiHitArea HitArea { get; private set; } = null!;

    protected override void Awake()
    {
        EnsureHitArea();
        targetGraphic ??= GetComponent<UiGraphic>();
    }

    /// <summary>
    /// Gives the control its press area, keeping one the scene authored or an earlier call added
    /// (and whatever enabled state scripts have set on it since). The canvas calls it for controls
    /// that are still hidden, so "disable the collider" finds the same press area on a hidden
    /// button as on a shown one.
    /// </summary>
    internal void EnsureHitArea()
    {
        if (HitArea is { IsDestroyed: false }) return;
        HitArea = GetComponent<UiHitArea>() ?? AddComponent<UiHitArea>();
    }

    protected override void OnDisable()
    {
        IsPointerDown = false;
        IsHovered = false;
    }

    /// <summary>Brings the target graphic's tint in line with the current state; the canvas calls it before drawing.</summary>
    public void UpdateLook()
    {
        if (targetGraphic == null) return;
        targetGraphic.Tint = StateColor;
    }

    /// <summary>The look's tint for the current state.</summary>
    public virtual Color StateColor => State switch
    {
        UiSelectionState.Disabled => disabledColor,
        UiSelectionState.Pressed => pressedColor,
        UiSelectionState.Highlighted => hoverColor,
        _ => normalColor,
    };

    protected static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public void OnUiPointerDown() => IsPointerDown = true;

    public void OnUiPointerUp(bool over)
    {
        IsPointerDown = false;
        if (over && interactable) Activate();
    }

    /// <summary>What a completed press (or Enter on the focused control) does.</summary>
    protected abstract void Activate();

    /// <summary>Keyboard or gamepad confirm on the focused control.</summary>
    public virtual void Submit() => HitArea.TryPress();

    /// <summary>Left or right on the focused control; true when the control used it (a slider steps).</summary>
    public virtual bool Step(int direction) => false;

    protected void PlayClickSound()
    {
        if (clickSound.Length == 0) return;
        W.GetService<IUiSoundPlayer>()?.PlayClick(this, clickSound, clickVolume);
    }
}

/// <summary>
/// Gives its control the keyboard and gamepad focus whenever it is shown: the answer a screen
/// expects (its start button), so Enter or the gamepad's A takes it at once.
/// </summary>
public sealed class UiFocusOnShow : Component
{
    protected override void OnEnable()
    {
        if (GetComponent<UiSelectable>() is { } s) UiSystem.For(W).SetFocus(s);
    }
}
