using Exclusion.Engine;

namespace Exclusion.Packages.Ui;

/// <summary>
/// A drop-down list: a box showing the chosen option; a tap opens the list over everything else, a
/// tap on an option chooses it and a tap anywhere else closes it. <see cref="onValueChanged"/> is
/// raised once per actual change of <see cref="value"/>.
/// </summary>
public sealed class UiDropdown : UiSelectable, IUiDrawable
{
    public List<string> options = new();
    public int value;
    public SceneEvent<int> onValueChanged = new();
    /// <summary>Label that shows the chosen option; without one the box draws the text itself.</summary>
    public UiLabel? captionLabel;
    public float fontSize = 22f;
    /// <summary>Height of one row of the open list, in reference units.</summary>
    public float itemHeight = 36f;
    public Color backgroundColor = new(0.12f, 0.12f, 0.12f, 0.9f);
    public Color listColor = new(0.08f, 0.08f, 0.08f, 1f);
    public Color highlightColor = new(0.35f, 0.35f, 0.35f, 1f);
    public Color textColor = Color.White;

    public bool IsOpen { get; private set; }
    /// <summary>The row the keyboard or the pointer is on while the list is open.</summary>
    public int HighlightedIndex { get; internal set; } = -1;

    public int Value
    {
        get => value;
        set
        {
            if (options.Count == 0) return;
            var v = Math.Clamp(value, 0, options.Count - 1);
            if (v == this.value) return;
            this.value = v;
            RefreshCaption();
            onValueChanged.Invoke(v);
        }
    }

    public string? SelectedText => value >= 0 && value < options.Count ? options[value] : null;

    public void SetValueWithoutNotify(int v)
    {
        value = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        RefreshCaption();
    }

    protected override void Start() => RefreshCaption();

    public void RefreshCaption()
    {
        if (captionLabel != null) captionLabel.text = SelectedText ?? "";
    }

    public void Show()
    {
        if (!interactable || options.Count == 0 || !IsActiveAndEnabled) return;
        IsOpen = true;
        HighlightedIndex = Math.Clamp(value, 0, options.Count - 1);
        UiSystem.For(W).SetOpenDropdown(this);
    }

    public void Hide()
    {
        if (!IsOpen) return;
        IsOpen = false;
        HighlightedIndex = -1;
        World?.GetService<UiSystem>()?.ClearOpenDropdown(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected override void Activate()
    {
        PlayClickSound();
        if (IsOpen) Hide(); else Show();
    }

    public override void Submit()
    {
        if (IsOpen) Choose(HighlightedIndex);
        else HitArea.TryPress();
    }

    public override bool Step(int direction) => false;

    /// <summary>Chooses a row of the open list and closes it.</summary>
    public void Choose(int index)
    {
        Hide();
        if (index >= 0 && index < options.Count) Value = index;
    }

    /// <summary>Moves the highlighted row of the open list.</summary>
    public void MoveHighlight(int delta)
    {
        if (!IsOpen || options.Count == 0) return;
        HighlightedIndex = Math.Clamp(HighlightedIndex + delta, 0, options.Count - 1);
    }

    /// <summary>The pixel rectangle of row <paramref name="index"/> of the open list: below the box, or above it when there is no room below.</summary>
    public Rect ItemRect(int index, float scale, float screenHeight)
    {
        var box = GetComponent<UiRect>()?.ScreenRect ?? default;
        var h = itemHeight * scale;
        var below = box.Y + box.Height + h * options.Count <= screenHeight;
        var top = below ? box.Y + box.Height : box.Y - h * options.Count;
        return new Rect(box.X, top + h * index, box.Width, h);
    }

    /// <summary>The row under a screen point, or -1.</summary>
    public int ItemAt(System.Numerics.Vector2 p, float scale, float screenHeight)
    {
        for (int i = 0; i < options.Count; i++)
            if (ItemRect(i, scale, screenHeight).Contains(p)) return i;
        return -1;
    }

    public void Draw(UiDrawContext ctx, Rect rect)
    {
        var tint = targetGraphic == null ? StateColor : Color.White;
        ctx.Fill(rect, Multiply(backgroundColor, tint));
        var px = fontSize * ctx.Scale;
        var pad = 8 * ctx.Scale;
        if (captionLabel == null && SelectedText is { } caption)
            ctx.Text(TextLine(new Rect(rect.X + pad, rect.Y, rect.Width - pad * 3, rect.Height), px), caption, px, textColor, TextAlign.Left);
        ctx.Text(new Rect(rect.X + rect.Width - pad * 3, rect.Y, pad * 2, rect.Height), IsOpen ? "^" : "v", px, textColor, TextAlign.Center);
    }

    /// <summary>The open list, drawn by the canvas after everything else so it covers the rest.</summary>
    internal void DrawList(UiDrawContext ctx, float screenHeight)
    {
        var px = fontSize * ctx.Scale;
        var pad = 8 * ctx.Scale;
        for (int i = 0; i < options.Count; i++)
        {
            var r = ItemRect(i, ctx.Scale, screenHeight);
            ctx.Fill(r, i == HighlightedIndex ? highlightColor : listColor);
            ctx.Text(TextLine(new Rect(r.X + pad, r.Y, r.Width - pad * 2, r.Height), px), options[i], px, textColor, TextAlign.Left);
        }
    }



    /// <summary>One line of text centred vertically in a row: left-aligned text is drawn from the top of its rectangle.</summary>
    private static Rect TextLine(Rect row, float px)
    {
        var h = MathF.Min(row.Height, px * 1.2f);
        return new Rect(row.X, row.Y + (row.Height - h) * 0.5f, row.Width, h);
    }
}
