using Exclusion.Engine;

namespace Exclusion.Packages.Ui;

/// <summary>
/// A screen element that lies over the rest of the screen (the pause menu, a story page): text
/// outside it that would show through it is held back while it is up.
/// </summary>
public interface IUiCover { }

/// <summary>A plain panel as laid out this frame: where it is in pixels and its colour.</summary>
internal readonly record struct UiPanel(Rect Pixels, Color Color);

/// <summary>
/// Keeps the screen's texts from drawing over one another. Every canvas tells it, in the overlay's
/// layout pass, where each of its labels will put its text; in the draw pass a label asks whether it
/// may draw. Of two texts that would overlap, the one shown later wins and the older one waits
/// behind it (it comes back when the newer goes), so a caption area carries one line at a time
/// however its scripts show and hide them. Text that is not part of a cover is held back where a
/// cover lies over it. One per world; the lists are reused from frame to frame.
/// </summary>
public sealed class UiTextBoard
{
    private readonly struct Entry(UiLabel label, Rect bounds, long order, bool inCover)
    {
        public readonly UiLabel Label = label;
        public readonly Rect Bounds = bounds;
        public readonly long Order = order;
        public readonly bool InCover = inCover;
    }

    private readonly List<Entry> _entries = new();
    private readonly List<Rect> _covers = new();
    private readonly List<UiLabel> _hidden = new();
    private long _frame = -1;
    private bool _resolved;
    private long _nextOrder;

    private UiTextBoard() { }

    public static UiTextBoard For(World world)
    {
        var board = world.GetService<UiTextBoard>();
        if (board == null) world.SetService(board = new UiTextBoard());
        return board;
    }

    /// <summary>A number that grows with every text shown, so later texts compare as newer.</summary>
    internal long NextOrder() => ++_nextOrder;

    private void BeginFrameIfNew(long frame)
    {
        if (frame == _frame) return;
        _frame = frame;
        _entries.Clear();
        _covers.Clear();
        _hidden.Clear();
        _resolved = false;
    }

    internal void AddText(long frame, UiLabel label, Rect bounds, long order, bool inCover)
    {
        BeginFrameIfNew(frame);
        _entries.Add(new Entry(label, bounds, order, inCover));
        _resolved = false;
    }

    internal void AddCover(long frame, Rect screenRect)
    {
        BeginFrameIfNew(frame);
        _covers.Add(screenRect);
        _resolved = false;
    }

    /// <summary>True when the label's text waits this frame: a newer text lies over it, or a cover it is not part of.</summary>
    public bool IsHeldBack(UiLabel label)
    {
        if (!_resolved) Resolve();
        for (int i = 0; i < _hidden.Count; i++)
            if (ReferenceEquals(_hidden[i], label)) return true;
        return false;
    }

    private void Resolve()
    {
        _resolved = true;
        _hidden.Clear();
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (HeldBack(e, i)) _hidden.Add(e.Label);
        }
    }

    private bool HeldBack(in Entry e, int index)
    {
        if (!e.InCover)
            for (int c = 0; c < _covers.Count; c++)
                if (Overlap(e.Bounds, _covers[c])) return true;
        for (int j = 0; j < _entries.Count; j++)
        {
            if (j == index) continue;
            var other = _entries[j];
            if (ReferenceEquals(other.Label, e.Label)) continue;
            // A text inside a cover never loses to one the cover holds back.
            if (e.InCover && !other.InCover && CoveredByAny(other.Bounds)) continue;
            if (!Overlap(e.Bounds, other.Bounds)) continue;
            if (other.Order > e.Order || (other.Order == e.Order && j > index)) return true;
        }
        return false;
    }

    private bool CoveredByAny(Rect r)
    {
        for (int c = 0; c < _covers.Count; c++)
            if (Overlap(r, _covers[c])) return true;
        return false;
    }

    /// <summary>Overlap by more than a pixel each way: texts that only touch (lines stacked, words side by side) are apart.</summary>
    public static bool Overlap(Rect a, Rect b) =>
        a.X + 1 < b.X + b.Width && b.X + 1 < a.X + a.Width && a.Y + 1 < b.Y + b.Height && b.Y + 1 < a.Y + a.Height;
}
