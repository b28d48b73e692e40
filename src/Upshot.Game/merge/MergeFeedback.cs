using System.Globalization;
using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// What a merge looks and sounds like beyond the number change: the block that takes the merge pops,
/// the points it scored rise from it and fade, a chain of two or more merges in one shot names its
/// length, each link's merge sound is a little higher than the last, and a new highest number on the
/// board glows for a moment.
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

    /// <summary>Seconds a "+N" rises and fades, and how far it rises in layout units.</summary>
    public const float PointsDuration = 0.8f;
    public const float PointsRise = 90f;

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

    struct Pop { public Block? Block; public float Age; }
    /// <summary>A rising "+N": it follows its block while the block slides up a closed gap, and stays where it was if the block goes.</summary>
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

    // From the upper half of the block, so the rising text leaves its label readable at once.
    static Vector2 PointsStart(Block block) => block.content.Element.WorldCenter + new Vector2(0f, 0.3f * Layout.BlockHeight);

    void ShowPoints(Block block, int points)
    {
        if (PointLabels.Length == 0) return;
        int i = _nextPoints;
        _nextPoints = (_nextPoints + 1) % PointLabels.Length;
        _points[i] = new Points { Block = block, From = PointsStart(block), Age = 0f, Live = true };
        var label = PointLabels[i];
        label.Text = "+" + points.ToString(CultureInfo.InvariantCulture);
        if (Holder(label).GetComponent<Label>() is { } shadow) shadow.Text = label.Text;
        Holder(label).SetActive(true);
        Place(i);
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
        if (_points[i].Block is { } block)
        {
            if (block.IsDestroyed) _points[i].Block = null;
            else _points[i].From = PointsStart(block);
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
