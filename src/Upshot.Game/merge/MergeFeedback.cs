using System.Globalization;
using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// What a merge looks and sounds like beyond the number change: the block that takes the merge pops,
/// the points it scored rise from it and fade, a chain of two or more merges in one shot names its
/// length, each link's merge sound is a little higher than the last, and a new highest number on the
/// board glows for a moment.
/// A "+N" never lies over a block's label, the score or another caption: it shows in the nearest room
/// free of labels and of the other "+N" (an empty slot of the block's line, then of the lines beside it,
/// then the strip under the board), rises only within that room, and moves on when a block comes there.
/// Everything here is drawn over the board and read by nothing: it raises no flag, starts no
/// animation or routine of the host (the board is at rest exactly when it would be without it) and
/// draws no random number, so the same seed and taps play the same game with or without it. It runs
/// frame by frame only while something shows, and reuses its few elements, so an idle frame costs
/// nothing and a merge allocates no element.
/// </summary>
public sealed class MergeFeedback : Manager<MergeFeedback>
{
    /// <summary>Seconds of the pop: up to <see cref="PopScale"/> and back, with a small squash at the end.</summary>
    public const float PopDuration = 0.24f;
    public const float PopScale = 1.18f;
    /// <summary>The share of the pop spent growing; the rest settles back.</summary>
    const float PopGrowShare = 0.35f;

    /// <summary>Seconds a "+N" rises and fades, and how far it rises in layout units: within its room, a slot.</summary>
    public const float PointsDuration = 0.8f;
    public const float PointsRise = 28f;

    /// <summary>The middle of the strip between the foot of the lines and the current block: the room of last resort.</summary>
    public const float StripY = -322f;

    /// <summary>Seconds "Chain ×N" stays after the chain's latest link, fading over its last third.</summary>
    public const float ChainDuration = 1.2f;

    /// <summary>Seconds the glow round a new highest number lasts.</summary>
    public const float GlowDuration = 0.9f;

    /// <summary>Each link of a chain sounds this many semitones above the one before, up to an octave.</summary>
    public const float SemitonesPerLink = 2f;
    public const float MaxPitch = 2f;

    /// <summary>The sign between "Chain" and the count: a multiplication sign, which the text atlas holds.</summary>
    public const string ChainSign = "\u00D7";

    public BlockDesign BlockData = null!;
    /// <summary>The pooled "+N" labels, hidden while unused; each lies on a dark copy of itself, its parent's label.</summary>
    public Label[] PointLabels = [];
    public Label ChainLabel = null!;
    /// <summary>The ring drawn round a new highest number.</summary>
    public Image Glow = null!;
    /// <summary>Controls a "+N" in the strip under the board keeps clear of (the hint button, the next caption), besides the autoplay badge.</summary>
    public Element[] KeepClear = [];

    struct Pop { public Block? Block; public float Age; }
    /// <summary>A rising "+N" in the room found for it, beside the block that scored it.</summary>
    struct Points { public Block? Block; public Vector2 From; public float Age; public bool Live; }

    [RuntimeState] Pop[] _pops = new Pop[8];
    [RuntimeState] Points[] _points = [];
    [RuntimeState] int _nextPoints;
    [RuntimeState] int _links;
    [RuntimeState] float _chainAge = float.PositiveInfinity;
    [RuntimeState] Block? _glowBlock;
    [RuntimeState] float _glowAge = float.PositiveInfinity;
    [RuntimeState] int _showing;

    /// <summary>The merges of the chain under way (or the last one), counted from the shot, swap, strike or restore that set it off.</summary>
    public int Links => _links;

    /// <summary>The rate the merge sound of the current link plays at: 1 for the first link, rising by <see cref="SemitonesPerLink"/> for each one after.</summary>
    public float MergePitch => PitchOfLink(_links);

    public static float PitchOfLink(int link) =>
        link <= 1 ? 1f : MathF.Min(MaxPitch, MathF.Pow(2f, (link - 1) * SemitonesPerLink / 12f));

    /// <summary>True while anything of the feedback is showing.</summary>
    public bool IsShowing => _showing > 0;

    protected override bool WantsUpdate => _showing > 0;

    protected override void Awake()
    {
        _points = new Points[PointLabels.Length];
        foreach (var label in PointLabels) Holder(label).SetActive(false);
        ChainLabel.Element.SetActive(false);
        Glow.Element.SetActive(false);
    }

    // ----- what the rules tell it; each is a no-op in a scene without feedback -----

    /// <summary>A shot landed, a swap ended, a block was struck or a restored board is examined: a new chain may begin.</summary>
    public static void NewChain()
    {
        if (HasInstance) Instance._links = 0;
    }

    /// <summary>An examination found equal neighbours: the next link of the chain, whose merge sounds follow.</summary>
    public static void LinkStarts()
    {
        if (HasInstance) Instance._links++;
    }

    /// <summary>The merged block now shows <paramref name="entry"/>, which scored its number.</summary>
    public static void NumberChanged(Block block, BlockData entry)
    {
        if (HasInstance) Instance.Show(block, entry);
    }

    void Show(Block block, BlockData entry)
    {
        StartPop(block);
        ShowPoints(block, entry.Number);
        if (_links >= 2) ShowChain();
        if (IsNewHighest(block, entry.Number)) StartGlow(block, entry);
        Recount();
    }

    void StartPop(Block block)
    {
        int free = -1;
        for (int i = 0; i < _pops.Length; i++)
        {
            if (_pops[i].Block == block) { free = i; break; } // merged again while popping: once more from the start
            if (free == -1 && _pops[i].Block == null) free = i;
        }
        if (free == -1) free = 0; // more blocks than slots pop at once: the oldest-placed gives way
        if (_pops[free].Block is { } other && other != block) SetScale(other, 1f);
        _pops[free] = new Pop { Block = block, Age = 0f };
    }

    void ShowPoints(Block block, int points)
    {
        if (PointLabels.Length == 0) return;
        int i = _nextPoints;
        _nextPoints = (_nextPoints + 1) % PointLabels.Length;
        if (_points[i].Live) Holder(PointLabels[i]).SetActive(false); // more at once than the pool: the oldest gives way
        _points[i] = default;
        var (home, row) = WhereIs(block);
        if (FindRoom(home, row, i) is not { } room) return; // nowhere free of labels: this one is not shown
        _points[i] = new Points { Block = block, From = room, Age = 0f, Live = true };
        var label = PointLabels[i];
        label.Text = "+" + points.ToString(CultureInfo.InvariantCulture);
        if (Holder(label).GetComponent<Label>() is { } shadow) shadow.Text = label.Text;
        Holder(label).SetActive(true);
        Place(i);
    }

    // ----- where a "+N" goes -----

    /// <summary>The box a "+N" sweeps as it rises from <paramref name="from"/>: its whole travel, so nothing comes into it on the way.</summary>
    (Vector2 Min, Vector2 Max) Travel(Vector2 from)
    {
        var half = Holder(PointLabels[0]).Size / 2f;
        return (from - half, from + half + new Vector2(0f, PointsRise));
    }

    static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>The world box of an element (unrotated), scaled as it shows.</summary>
    static (Vector2 Min, Vector2 Max) Box(Element e)
    {
        var half = e.Size * e.LossyScale / 2f;
        var c = e.WorldCenter;
        return (c - half, c + half);
    }

    /// <summary>True when a "+N" rising from <paramref name="from"/> would cover no block's label, no other "+N" and nothing kept clear.</summary>
    bool IsFree(Vector2 from, int self)
    {
        var travel = Travel(from);
        foreach (var line in LinesContainer.Instance.lines)
            foreach (var other in line.blocks)
                if (!other.IsDestroyed && Overlap(travel, Box(other.content.number.Element))) return false;
        for (int j = 0; j < _points.Length; j++)
            if (j != self && _points[j].Live && Overlap(travel, Travel(_points[j].From))) return false;
        foreach (var e in KeepClear)
            if (e.ActiveInHierarchy && Overlap(travel, Box(e))) return false;
        if (LinesContainer.Instance.Element.Find(Autoplay.BadgeName) is { ActiveInHierarchy: true } badge && Overlap(travel, Box(badge))) return false;
        return true;
    }

    /// <summary>The line and slot of a block on the board; one off the board counts from the nearest line's top.</summary>
    static (int Line, int Row) WhereIs(Block block)
    {
        var lines = LinesContainer.Instance.lines;
        for (int l = 0; l < lines.Count; l++)
        {
            int row = lines[l].blocks.IndexOf(block);
            if (row >= 0) return (l, row);
        }
        return (NearestLine(block.Element.WorldCenter.X), 0);
    }

    static int NearestLine(float x)
    {
        var lines = LinesContainer.Instance.lines;
        int best = 0;
        for (int l = 1; l < lines.Count; l++)
            if (MathF.Abs(lines[l].Element.WorldCenter.X - x) < MathF.Abs(lines[best].Element.WorldCenter.X - x)) best = l;
        return best;
    }

    /// <summary>
    /// The nearest room for the points of the block in slot <paramref name="row"/> of line <paramref name="home"/>: the slots of its own line below its
    /// blocks, then those of the lines beside it nearest its row, then the strip under the lines, nearest
    /// its line first. Null when every one is taken.
    /// </summary>
    Vector2? FindRoom(int home, int row, int self)
    {
        var lines = LinesContainer.Instance.lines;
        for (int step = 0; step < 2 * lines.Count; step++)
        {
            int l = home + (step % 2 == 0 ? step / 2 : -(step / 2 + 1));
            if (l < 0 || l >= lines.Count) continue;
            var line = lines[l];
            // The empty slots, nearest the block's row first.
            for (int reach = 0; reach < LinesContainer.Capacity; reach++)
                for (int sign = 0; sign < 2; sign++)
                {
                    int slot = sign == 0 ? row + reach : row - reach;
                    if ((sign == 1 && reach == 0) || slot < line.blocks.Count || slot >= LinesContainer.Capacity) continue;
                    var from = SlotMiddle(line, slot) - new Vector2(0f, PointsRise / 2f);
                    if (IsFree(from, self)) return from;
                }
        }
        for (int step = 0; step < 2 * lines.Count; step++)
        {
            int l = home + (step % 2 == 0 ? step / 2 : -(step / 2 + 1));
            if (l < 0 || l >= lines.Count) continue;
            var from = new Vector2(lines[l].Element.WorldCenter.X, StripY - PointsRise / 2f);
            if (IsFree(from, self)) return from;
        }
        return null;
    }

    static Vector2 SlotMiddle(Line line, int slot)
    {
        var top = line.Element.WorldCenter + new Vector2(0f, line.SlotTop(slot, Layout.BlockHeight));
        return top - new Vector2(0f, Layout.BlockHeight / 2f);
    }

    void ShowChain()
    {
        ChainLabel.Text = "Chain " + ChainSign + _links.ToString(CultureInfo.InvariantCulture);
        ChainLabel.Element.SetActive(true);
        _chainAge = 0f;
        PlaceChain();
    }

    /// <summary>Higher than every other block on the board: blocks on their way into another one no longer count.</summary>
    bool IsNewHighest(Block block, int number)
    {
        foreach (var line in LinesContainer.Instance.lines)
            foreach (var other in line.blocks)
            {
                if (other == block || other.MergingAway) continue;
                if ((BlockData.FirstWithLabel(other.Label)?.Number ?? 0) >= number) return false;
            }
        return true;
    }

    void StartGlow(Block block, BlockData entry)
    {
        _glowBlock = block;
        _glowAge = 0f;
        // A light tint of the block's own colour, so each number glows in its own hue.
        Glow.Color = Color.Lerp(entry.Color, Color.White, 0.55f);
        Glow.Element.SetActive(true);
        PlaceGlow();
    }

    // ----- frame by frame, while something shows -----

    protected override void Update()
    {
        float dt = Host.DeltaTime;
        for (int i = 0; i < _pops.Length; i++)
        {
            ref var pop = ref _pops[i];
            if (pop.Block == null) continue;
            pop.Age += dt;
            if (pop.Block.IsDestroyed) { pop.Block = null; continue; }
            if (pop.Age >= PopDuration) { SetScale(pop.Block, 1f); pop.Block = null; continue; }
            SetScale(pop.Block, PopScaleAt(pop.Age / PopDuration));
        }
        for (int i = 0; i < _points.Length; i++)
        {
            if (!_points[i].Live) continue;
            _points[i].Age += dt;
            if (_points[i].Age >= PointsDuration) { _points[i].Live = false; _points[i].Block = null; Holder(PointLabels[i]).SetActive(false); continue; }
            Place(i);
        }
        if (ChainLabel.Element.ActiveSelf)
        {
            _chainAge += dt;
            if (_chainAge >= ChainDuration) ChainLabel.Element.SetActive(false);
            else PlaceChain();
        }
        if (Glow.Element.ActiveSelf)
        {
            _glowAge += dt;
            if (_glowAge >= GlowDuration || _glowBlock is not { IsDestroyed: false }) { Glow.Element.SetActive(false); _glowBlock = null; }
            else PlaceGlow();
        }
        Recount();
    }

    /// <summary>The block's scale at a share of the pop: out-quad up, then out-back down, which dips just under 1 before it rests.</summary>
    public static float PopScaleAt(float share)
    {
        if (share >= 1f) return 1f;
        if (share < PopGrowShare) return 1f + (PopScale - 1f) * Easing.Evaluate(Ease.OutQuad, share / PopGrowShare);
        return 1f + (PopScale - 1f) * (1f - Easing.Evaluate(Ease.OutBack, (share - PopGrowShare) / (1f - PopGrowShare)));
    }

    static void SetScale(Block block, float scale)
    {
        // The face and label are scaled, never the block itself: its rectangle is what taps and the
        // rules' positions go by.
        if (!block.IsDestroyed) block.content.Element.LocalScale = new Vector2(scale, scale);
    }

    void Place(int i)
    {
        float share = _points[i].Age / PointsDuration;
        if (_points[i].Block is { IsDestroyed: true }) _points[i].Block = null;
        // A block came into the room (a shot landed there): the points move on to the nearest free one.
        if (!IsFree(_points[i].From, i))
        {
            int home = NearestLine(_points[i].From.X);
            int row = (int)MathF.Round((Layout.BoardTop - Layout.BlockHeight / 2f - _points[i].From.Y) / Layout.BlockHeight);
            if (FindRoom(home, Math.Clamp(row, 0, LinesContainer.Capacity - 1), i) is { } room) _points[i].From = room;
            else { _points[i].Live = false; _points[i].Block = null; Holder(PointLabels[i]).SetActive(false); return; }
        }
        var e = Holder(PointLabels[i]);
        e.Position = _points[i].From + new Vector2(0f, PointsRise * Easing.Evaluate(Ease.OutCubic, share));
        // Fully there for the first 40%, then fading out.
        float alpha = share < 0.4f ? 1f : 1f - Easing.Evaluate(Ease.InQuad, (share - 0.4f) / 0.6f);
        PointLabels[i].Color = PointLabels[i].Color.WithAlpha(alpha);
        if (e.GetComponent<Label>() is { } shadow) shadow.Color = shadow.Color.WithAlpha(alpha * 0.75f);
    }

    /// <summary>The element a "+N" moves and hides by: the holder of its shadow, or the label's own.</summary>
    static Element Holder(Label label) => label.Element.Parent?.GetComponent<Label>() != null ? label.Element.Parent : label.Element;

    void PlaceChain()
    {
        float t = _chainAge;
        // Each link pops the caption in from a little larger; its last third fades it out.
        float scale = t < 0.25f ? 1.35f - 0.35f * Easing.Evaluate(Ease.OutBack, t / 0.25f) : 1f;
        ChainLabel.Element.LocalScale = new Vector2(scale, scale);
        float fadeFrom = ChainDuration * (2f / 3f);
        float alpha = t < fadeFrom ? 1f : 1f - (t - fadeFrom) / (ChainDuration - fadeFrom);
        ChainLabel.Color = ChainLabel.Color.WithAlpha(alpha);
    }

    void PlaceGlow()
    {
        var content = _glowBlock!.content.Element;
        float share = _glowAge / GlowDuration;
        var e = Glow.Element;
        e.Position = content.WorldCenter;
        float grow = 1f + 0.22f * Easing.Evaluate(Ease.OutCubic, share);
        e.LocalScale = new Vector2(grow, grow);
        // Two soft pulses that fade as they go.
        float pulse = 0.5f + 0.5f * MathF.Cos(share * 4f * MathF.PI);
        Glow.Color = Glow.Color.WithAlpha(MathF.Sqrt(1f - share) * (0.6f + 0.4f * pulse));
    }

    void Recount()
    {
        int n = 0;
        foreach (var pop in _pops) if (pop.Block != null) n++;
        foreach (var p in _points) if (p.Live) n++;
        if (ChainLabel.Element.ActiveSelf) n++;
        if (Glow.Element.ActiveSelf) n++;
        _showing = n;
    }
}
