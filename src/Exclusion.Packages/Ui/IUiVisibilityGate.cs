namespace Exclusion.Packages.Ui;

/// <summary>
/// A component that takes its UI element, and everything under it, off the screen while
/// <see cref="Visible"/> is false, without deactivating the object. It is for elements whose
/// visibility follows something outside the UI (whose view is on screen, say), so the scripts that
/// show and hide the element's own objects keep their say over it. A hidden element is neither
/// drawn nor pressable; a disabled gate hides nothing.
/// </summary>
public interface IUiVisibilityGate
{
    bool Visible { get; }
}
