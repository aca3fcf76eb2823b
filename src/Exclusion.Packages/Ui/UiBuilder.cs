using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Packages.Ui;

/// <summary>
/// Builds UI elements in code, in the look of the game's menu prefabs (dark plates, pale captions,
/// amber edge). For pages whose rows come from data (the controls list) rather than from a scene file.
/// Positions are in reference units from the parent's top left.
/// </summary>
public static class UiBuilder
{
    public static readonly Color Plate = new(0.07f, 0.08f, 0.07f, 0.78f);
    public static readonly Color Caption = new(0.86f, 0.84f, 0.78f, 1f);
    public static readonly Color Heading = new(0.72f, 0.62f, 0.42f, 1f);
    public static readonly Color Dim = new(0.6f, 0.58f, 0.52f, 1f);
    public static readonly Color Amber = new(0.95f, 0.68f, 0.2f, 1f);

    public static SceneObject Node(World world, Transform parent, string name, Rect at)
    {
        var o = new SceneObject(name);
        o.AttachComponent(new UiRect
        {
            anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero,
            offset = new Vector2(at.X, at.Y), size = new Vector2(at.Width, at.Height),
        });
        return world.Add(o, parent);
    }

    /// <summary>An element stretched over its whole parent.</summary>
    public static SceneObject Fill(World world, Transform parent, string name, Color? color = null)
    {
        var o = new SceneObject(name);
        var r = new UiRect();
        r.Fill();
        o.AttachComponent(r);
        if (color is { } c) o.AttachComponent(new UiSprite { color = c });
        return world.Add(o, parent);
    }

    public static UiLabel Label(World world, Transform parent, string name, Rect at, string text, float size, Color color,
        TextAlign align = TextAlign.Left)
    {
        var o = Node(world, parent, name, at);
        var label = new UiLabel { text = text, fontSize = size, color = color, alignment = align, outline = true };
        o.AttachComponent(label);
        return label;
    }

    /// <summary>A plate button with a caption; its label is returned for captions that change.</summary>
    public static UiButton Button(World world, Transform parent, string name, Rect at, string text, float size, Action onClick,
        out UiLabel caption, TextAlign align = TextAlign.Center)
    {
        var o = Node(world, parent, name, at);
        o.AttachComponent(new UiSprite { color = Plate });
        var button = new UiButton
        {
            clickSound = "ui_click",
            normalColor = Color.White,
            hoverColor = new Color(1.6f, 1.55f, 1.3f, 1f),
            pressedColor = new Color(0.7f, 0.7f, 0.7f, 1f),
        };
        o.AttachComponent(button);
        button.onClick.AddListener(onClick);
        caption = Label(world, o.Transform, "Caption", new Rect(8, 0, at.Width - 16, at.Height), text, size, Caption, align);
        caption.outline = true;
        return button;
    }

    /// <summary>A slider with the game's gauge look, reporting each change.</summary>
    public static UiSlider Slider(World world, Transform parent, string name, Rect at, float min, float max, float value, Action<float> changed)
    {
        var o = Node(world, parent, name, at);
        var slider = new UiSlider
        {
            minValue = min, maxValue = max, value = value,
            backgroundColor = new Color(0.1f, 0.1f, 0.1f, 0.8f),
            fillColor = Amber,
            normalColor = new Color(0.85f, 0.85f, 0.85f, 1f),
            hoverColor = Color.White,
            pressedColor = Color.White,
        };
        o.AttachComponent(slider);
        slider.onValueChanged.AddListener(changed);
        return slider;
    }
}
