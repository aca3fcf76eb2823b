namespace Exclusion.Packages.Ui;

/// <summary>Something a script or a test can press by name, exactly as a tap would.</summary>
public interface IPressable
{
    /// <summary>Presses and releases over the target; false when it cannot be pressed now (inactive, disabled, not interactable).</summary>
    bool TryPress();
}

/// <summary>Components on a hit area's object that follow its presses (buttons, sliders, drop-down lists).</summary>
public interface IUiPointerTarget
{
    void OnUiPointerDown();
    /// <summary><paramref name="over"/>: the release happened over the element that took the press.</summary>
    void OnUiPointerUp(bool over);
}

/// <summary>Plays a button's click sound. The audio side installs one as a world service; without it buttons are silent.</summary>
public interface IUiSoundPlayer
{
    void PlayClick(UiSelectable source, string sound, float volume);
}

/// <summary>Measures text as the desktop will draw it; without one the UI estimates an average glyph width.</summary>
public interface IUiTextMeasurer
{
    float MeasureWidth(string text, float fontSizePixels);
}
