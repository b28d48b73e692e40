using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The keyboard's way through the screens: a focus that Tab, Shift+Tab and the arrow keys move between
/// the controls a click could press right now, and a ring drawn around the focused one. A control can be
/// focused when it is shown, can be pressed, and a tap on its middle reaches it: so a box's dim, the
/// tap guard of a closing box or the panel over the board while a power-up waits leaves only the
/// controls on top. Enter and Space tap the focused control's middle, the very press a click makes.
/// The ring is hidden until a key moves the focus, and goes when its control can no longer be pressed.
/// While the board waits for a block to smash or swap, the arrow keys move the ring over the blocks
/// instead (a marker), and Enter taps the marked block as a click on it would.
/// Lives across scene loads on a root of its own, drawn over everything.
/// </summary>
public sealed class KeyboardFocus : PersistentManager<KeyboardFocus>
{
    /// <summary>How far the ring stands out around its control, each side.</summary>
    public const float RingMargin = 10f;
    static readonly Color RingColor = Color.FromHex("#FFD54F");
    static readonly HashSet<string> Names = new(UpshotGame.ControlNames, StringComparer.Ordinal);

    Element _ring = null!;
    Image _ringImage = null!;
    const float RingRoundness = 0.22f;
    Element? _focused;
    // The marked block, by line and index (0 = top), while the board waits for a block; -1 when none.
    int _markLine = -1, _markIndex;
    readonly List<Element> _candidates = new();
    static readonly Comparison<Element> ReadingOrder = CompareReading;

    /// <summary>
    /// The way back, or the harmless way on, of each box: a box that opens while the keyboard is in use
    /// focuses the first of these it shows, and so does the first Tab, never a destructive Yes. In order
    /// of preference, for the boxes that show several.
    /// </summary>
    static readonly string[] SafeNames =
    [
        AdOverlayView.CloseButtonName, "NoButton", "SettingsCloseButton", "RecordsCloseButton", "HelpCloseButton",
        "GotRewardButton", "CloseRewardButton", "UnlockButton", "DeleteButton", "AddButton",
        "KeepPlayingButton", "GameoverUndoButton", "GameoverAdButton", "GameoverHomeButton", "ResumeButton",
    ];

    /// <summary>True from a key press until the next click or tap: the player is using the keyboard.</summary>
    public bool KeyboardInUse { get; private set; }

    /// <summary>A key was pressed.</summary>
    public void KeyPressed() => KeyboardInUse = true;

    /// <summary>The pointer tapped: a box that opens now waits for a key before it shows a ring.</summary>
    public void PointerUsed() => KeyboardInUse = false;

    /// <summary>The focused control, or null while nothing is focused (or it can no longer be pressed).</summary>
    public Element? Focused => _focused != null && IsFocusable(_focused) ? _focused : null;

    /// <summary>The marked block's line and index while the board waits for a block to smash or swap, else null.</summary>
    public (int Line, int Index)? Marked => MarkedBlock() != null ? (_markLine, _markIndex) : null;

    static bool WaitsForBlock => PowerupState.powerupState is PowerupState.States.Smash or PowerupState.States.Swap;

    protected override bool WantsUpdate => true;

    protected override void AwakeOnce()
    {
        _ring = Element.Add(new Element("FocusRing", Vector2.One));
        var image = _ring.AddBehaviour<Image>();
        image.Color = RingColor;
        image.Shape = ImageShape.Outline;
        image.LineWidth = 6f;
        image.Roundness = RingRoundness;
        _ringImage = image;
        _ring.SetActive(false);
    }

    // A copy in a later scene has no ring and removes itself at the end of its first frame.
    protected override void Update()
    {
        if (!IsRegistered) return;
        // The focused control went under a box that has just opened: the box's safe button takes the focus.
        if (KeyboardInUse && _markLine < 0 && Focused == null && SafeCandidate() is { } safe) _focused = safe;
        Follow();
    }

    /// <summary>The first shown safe button that can be pressed now, or null (no box, or none of its buttons yet).</summary>
    Element? SafeCandidate()
    {
        var list = Candidates();
        foreach (var name in SafeNames)
            foreach (var e in list)
                if (e.Name == name) return e;
        return null;
    }

    /// <summary>
    /// The controls that can be focused now, in reading order: row by row from the top, left to right,
    /// where a row holds the controls beside one another and a control stacked closely over one of them
    /// (the hint over the pause button reads after the advertisement button left of both).
    /// </summary>
    public IReadOnlyList<Element> Candidates()
    {
        _candidates.Clear();
        foreach (var root in Host.Persistent.Roots)
            if (root != Element) Collect(root);
        if (Host.ActiveScene != null)
            foreach (var root in Host.ActiveScene.Roots) Collect(root);
        _candidates.Sort(ReadingOrder);
        SortRows();
        return _candidates;
    }

    /// <summary>Controls closer than this one above the other, and overlapping across, read as one column of a row.</summary>
    const float StackGap = 30f;

    readonly List<Element> _row = new();
    readonly List<Element> _sorted = new();

    /// <summary>
    /// Regroups the top-first list into rows: a control joins the row while its height overlaps the
    /// row's, or it stands just under a control of the row that it overlaps across. Each row is then read
    /// by columns, left to right, and each column top first.
    /// </summary>
    void SortRows()
    {
        _sorted.Clear();
        while (_candidates.Count > 0)
        {
            _row.Clear();
            _row.Add(_candidates[0]);
            _candidates.RemoveAt(0);
            float bottom = VerticalExtent(_row[0]).Bottom;
            // A control that joins may let a later one join (the pause button under the hint lets the
            // advertisement button beside it in): look again until none joins.
            for (bool joined = true; joined;)
            {
                joined = false;
                for (int j = 0; j < _candidates.Count; j++)
                {
                    var e = _candidates[j];
                    var (t, b) = VerticalExtent(e);
                    bool beside = t > bottom;
                    bool stacked = false;
                    foreach (var r in _row)
                        if (OverlapAcross(r, e) && VerticalExtent(r).Bottom - t < StackGap) stacked = true;
                    if (!beside && !stacked) continue;
                    _row.Add(e);
                    _candidates.RemoveAt(j--);
                    bottom = MathF.Min(bottom, b);
                    joined = true;
                }
            }
            _row.Sort(ColumnOrder);
            _sorted.AddRange(_row);
        }
        _candidates.AddRange(_sorted);
    }

    static (float Top, float Bottom) VerticalExtent(Element e)
    {
        float half = e.Size.Y * MathF.Abs(e.LossyScale.Y) / 2f;
        return (e.WorldCenter.Y + half, e.WorldCenter.Y - half);
    }

    static bool OverlapAcross(Element a, Element b)
    {
        float ha = a.Size.X * MathF.Abs(a.LossyScale.X) / 2f, hb = b.Size.X * MathF.Abs(b.LossyScale.X) / 2f;
        return MathF.Abs(a.WorldCenter.X - b.WorldCenter.X) < ha + hb;
    }

    static readonly Comparison<Element> ColumnOrder = (a, b) =>
        OverlapAcross(a, b) ? b.WorldCenter.Y.CompareTo(a.WorldCenter.Y) : a.WorldCenter.X.CompareTo(b.WorldCenter.X);

    /// <summary>Tab (forward) or Shift+Tab: the next or the previous control, round from the last to the first. False when there is none.</summary>
    public bool Move(int step)
    {
        _markLine = -1;
        var list = Candidates();
        if (list.Count == 0) return Lose();
        int at = Focused is { } current ? IndexOf(list, current) : -1;
        if (at < 0 && SafeCandidate() is { } safe) return FocusOn(safe);
        int next = at < 0 ? (step > 0 ? 0 : list.Count - 1) : ((at + step) % list.Count + list.Count) % list.Count;
        return FocusOn(list[next]);
    }

    /// <summary>
    /// An arrow key: the nearest control that way (on screen, y up), keeping as close as it can to the
    /// same column or row; with none that way it goes on round as Tab would.
    /// </summary>
    public bool MoveToward(Vector2 direction)
    {
        if (WaitsForBlock && MoveMarker(direction)) return true;
        var list = Candidates();
        if (list.Count == 0) return Lose();
        if (Focused is not { } current) return FocusOn(list[ReadsOn(direction) ? 0 : list.Count - 1]);
        var from = current.WorldCenter;
        Element? best = null;
        float bestScore = float.MaxValue;
        foreach (var e in list)
        {
            if (e == current) continue;
            var d = e.WorldCenter - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = e;
            }
        }
        if (best != null) return FocusOn(best);
        return Move(ReadsOn(direction) ? 1 : -1);
    }

    // Right and down read on; left and up read back.
    static bool ReadsOn(Vector2 direction) => direction.X - direction.Y > 0;

    /// <summary>Enter or Space: taps the focused control's middle, as a click there would. False when nothing is focused.</summary>
    public bool Press()
    {
        if (MarkedBlock() is { } block)
        {
            Host.Tap(block.WorldCenter);
            return true;
        }
        if (Focused is not { } control) return false;
        Host.Tap(control.WorldCenter);
        return true;
    }

    /// <summary>
    /// An arrow key while the board waits for a block: up and down along the marked block's line, left
    /// and right to the nearest line that holds blocks, at the same height where it can. The first arrow
    /// marks the top block of the left-most line that holds one. False when the board has no block.
    /// </summary>
    bool MoveMarker(Vector2 direction)
    {
        var lines = UpshotGame.Lines(Host);
        if (lines == null) return false;
        if (MarkedBlock() == null)
        {
            for (int l = 0; l < lines.Count; l++)
                if (lines[l].blocks.Count > 0) return Mark(l, 0);
            return false;
        }
        if (direction.Y != 0f)
            return Mark(_markLine, Math.Clamp(_markIndex + (direction.Y > 0f ? -1 : 1), 0, lines[_markLine].blocks.Count - 1));
        int step = direction.X > 0f ? 1 : -1;
        for (int l = _markLine + step; l >= 0 && l < lines.Count; l += step)
            if (lines[l].blocks.Count > 0) return Mark(l, Math.Min(_markIndex, lines[l].blocks.Count - 1));
        return true; // the edge of the board: the marker stays
    }

    bool Mark(int line, int index)
    {
        _markLine = line;
        _markIndex = index;
        Follow();
        return true;
    }

    Element? MarkedBlock()
    {
        if (_markLine < 0 || !WaitsForBlock || UpshotGame.Lines(Host) is not { } lines || _markLine >= lines.Count) return null;
        var blocks = lines[_markLine].blocks;
        if (blocks.Count == 0) return null;
        // A smashed block leaves its line shorter: the marker keeps to the line, on its last block.
        if (_markIndex >= blocks.Count) _markIndex = blocks.Count - 1;
        return blocks[_markIndex].Element;
    }

    bool FocusOn(Element control)
    {
        _focused = control;
        Follow();
        return true;
    }

    bool Lose()
    {
        _focused = null;
        Follow();
        return false;
    }

    static int IndexOf(IReadOnlyList<Element> list, Element e)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == e) return i;
        return -1;
    }

    /// <summary>The ring sits on the focused control and over everything, or is hidden.</summary>
    void Follow()
    {
        var marked = MarkedBlock();
        if (marked == null) _markLine = -1;
        if ((marked ?? Focused) is not { } control)
        {
            _focused = null;
            if (_ring.ActiveSelf) _ring.SetActive(false);
            return;
        }
        var roots = Host.Persistent.Roots;
        // What lives across scenes and was added later (an advertisement) would be drawn over the ring.
        if (roots[^1] != Element)
        {
            roots.Remove(Element);
            roots.Add(Element);
        }
        // A control that takes taps over the whole screen (the goal guide) is seen as its card: the ring goes round that.
        var outline = control.GetComponent<Introduction>()?.Card ?? control;
        var scale = outline.LossyScale;
        _ring.LocalPosition = outline.WorldCenter;
        var size = outline.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        _ring.Size = size + new Vector2(2f * RingMargin);
        // Round the corners with the control's own, a margin out, so that none pokes through the ring.
        _ringImage.Roundness = outline.GetComponent<Image>() is { Shape: ImageShape.Rounded } face
            ? (face.Roundness * MathF.Min(size.X, size.Y) + RingMargin) / MathF.Min(_ring.Size.X, _ring.Size.Y)
            : RingRoundness;
        if (!_ring.ActiveSelf) _ring.SetActive(true);
    }

    void Collect(Element e)
    {
        if (!e.ShownSelf) return;
        if (Names.Contains(e.Name) && IsPressable(e)) _candidates.Add(e);
        foreach (var child in e.Children) Collect(child);
    }

    bool IsFocusable(Element e)
    {
        if (!Names.Contains(e.Name)) return false;
        for (var p = e; p != null; p = p.Parent)
            if (!p.ShownSelf) return false;
        if (e.Scene != Host.ActiveScene && e.Scene != Host.Persistent) return false;
        return IsPressable(e);
    }

    /// <summary>A button that takes presses (or another control that takes taps) which a tap on its middle reaches.</summary>
    bool IsPressable(Element e)
    {
        if (e.GetComponent<Button>() is { } button)
        {
            if (!button.Interactable) return false;
        }
        else if (e.GetComponent<ITapHandler>() == null) return false;
        for (var hit = Host.HitTest(e.WorldCenter); hit != null; hit = hit.Parent)
            if (hit == e) return true;
        return false;
    }

    // Rows from the top (world y grows upward), then left to right; a row is one height to the unit.
    static int CompareReading(Element a, Element b)
    {
        var pa = a.WorldCenter;
        var pb = b.WorldCenter;
        int rows = MathF.Round(pb.Y).CompareTo(MathF.Round(pa.Y));
        return rows != 0 ? rows : pa.X.CompareTo(pb.X);
    }
}
