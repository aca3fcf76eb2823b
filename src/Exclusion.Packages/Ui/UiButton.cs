using Exclusion.Engine;

namespace Exclusion.Packages.Ui;

/// <summary>
/// A push button: on release over it (after a press that started on it) it plays its click sound and
/// then calls <see cref="onClick"/>, the operations wired in the scene.
/// </summary>
public sealed class UiButton : UiSelectable
{
    public SceneEvent onClick = new();

    /// <summary>Does exactly what a tap on the button does; false when the button cannot be pressed now.</summary>
    public bool Press() => HitArea != null ? HitArea.TryPress() : false;

    protected override void Activate()
    {
        PlayClickSound();
        onClick.Invoke();
    }
}
