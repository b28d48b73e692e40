using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The goal guide: an overlay that shows the next block to reach, the one after the highest unlocked
/// block, with a gently pulsing guide text. A tap anywhere on it plays the intro sound, stops the
/// pulse where it stands and hides it until the scene is loaded again. It takes the tap itself, so
/// nothing beneath it is pressed.
/// </summary>
public sealed class Introduction : Behaviour, ITapHandler
{
    public Image GoalBlock = null!;
    public Label GoalTxt = null!;
    public BlockDesign Blocks = null!;
    public Label GuideTxt = null!;
    /// <summary>
    /// The card itself. The guide takes a tap anywhere on the screen, but what the player sees, and what
    /// the keyboard's ring goes round, is the card.
    /// </summary>
    public Element? Card;
    /// <summary>The card's heading, which changes when there is no further block to reach.</summary>
    public Label? Heading;
    /// <summary>The how-to-play pages, which follow the card once, on the first start.</summary>
    public HelpPage? Help;
    [RuntimeState] Tween? _pulse;

    protected override void Awake() => Element.RaycastTarget = true;

    protected override void OnEnable()
    {
        _pulse = GuideTxt.Element.ScaleTo(0.9f, 0.3f).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void Start()
    {
        int last = new LoadData().LoadProgreesData().LastGainedBlock;
        int j = Blocks.Datas.FindIndex(d => d.Number == last);
        if (j < 0) return; // an unknown number leaves the tile and the text as the scene set them
        bool top = j + 1 >= Blocks.Datas.Count;
        // At the top of the palette there is nothing further to reach: the tile shows the top block itself.
        var goal = Blocks.Datas[top ? j : j + 1];
        GoalBlock.Color = goal.Color;
        GoalTxt.Text = goal.Abbreviation;
        GoalTxt.Color = goal.TextColor;
        GuideTxt.Text = top
            ? $"You reached the top block, {goal.Abbreviation}!"
            : $"Merge equal blocks to make {goal.Abbreviation}!";
        if (top && Heading != null) Heading.Text = "Top block reached";
    }

    public void OnTap(TapEvent tap)
    {
        AudioManager.Instance.PlayIntroSong();
        _pulse?.Kill();
        Element.SetActive(false);
        Help?.OpenUnlessSeen();
    }
}
