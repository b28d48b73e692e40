using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// Builds the "How to play" pages, the same in the menu and over the pause menu: a panel with a page
/// at a time (its heading, a looping picture made of the game's own blocks and a few short lines), a
/// dot per page, and Back, Close and Next along the foot. An overlay like the others, over everything
/// built before it. The pictures play the rules as the board plays them: a shot flies up under the
/// blocks of its line, equal neighbours above, below and beside the block slide into it and double it
/// once each, the line closes its gap, and a full line takes only a block equal to its seventh.
/// </summary>
static partial class HelpPageView
{
    public const string Name = "HelpPage";

    static readonly Color HeadingColor = Color.FromHex("#FFD54F");
    static readonly Color StepColor = Color.FromHex("#3F7FE0");
    static readonly Color CloseColor = Color.FromHex("#3FA45B");
    static readonly Color HelpColor = Color.FromHex("#3A4663");

    public static readonly Vector2 PanelSize = new(680f, 1060f);
    /// <summary>Where the picture stands on the page, and the first caption line under it.</summary>
    const float StageY = 120f;
    const float CaptionTop = -130f;
    const float CaptionStep = 40f;
    /// <summary>Captions keep this size at the smallest window: 14 pixels at 360x640.</summary>
    const float CaptionSize = 28f;

    /// <summary>Builds the pages, hidden, and makes each of <paramref name="openers"/> open them.</summary>
    public static HelpPage Build(Element canvas, BlockDesign palette, params Button[] openers)
    {
        var (overlay, panel) = Controls.Overlay(canvas, Name, PanelSize, "How to play");
        var help = overlay.AddBehaviour<HelpPage>();
        help.Pages =
        [
            ShootPage(panel, palette), MergePage(panel, palette), ChainPage(panel, palette), FullLinePage(panel, palette),
            PowerupPage(panel, palette), UnlockPage(panel, palette),
        ];

        float footY = -PanelSize.Y / 2f + 80f;
        var dots = new Image[help.Pages.Length];
        for (int i = 0; i < dots.Length; i++)
            dots[i] = Controls.Shape(panel, "HelpDot" + (i + 1), new Vector2((i - (dots.Length - 1) / 2f) * 34f, footY + 78f),
                new Vector2(16f, 16f), Controls.DisabledColor, ImageShape.Circle);
        help.Dots = dots;
        help.BackButton = Controls.TextButton(panel, "HelpBackButton", "Back", new Vector2(-215f, footY), new Vector2(180f, 92f), StepColor,
            help.BackClicked);
        Controls.TextButton(panel, "HelpCloseButton", "Close", new Vector2(0f, footY), new Vector2(200f, 92f), CloseColor, help.CloseClicked);
        help.NextButton = Controls.TextButton(panel, "HelpNextButton", "Next", new Vector2(215f, footY), new Vector2(180f, 92f), StepColor,
            help.NextClicked);
        foreach (var opener in openers) opener.OnClick = help.Open;
        return help;
    }

    /// <summary>The round "?" button that opens the pages.</summary>
    public static Button QuestionButton(Element parent, Vector2 position, float side)
    {
        var button = Controls.Button(parent, "HelpButton", position, new Vector2(side, side), HelpColor, onClick: null);
        button.Element.GetComponent<Image>()!.Shape = ImageShape.Circle;
        Controls.Text(button.Element, "Label", "?", new Vector2(0f, 2f), new Vector2(side * 0.7f, side * 0.7f), side * 0.6f);
        return button;
    }

    /// <summary>The block a view belongs to: the view sits on the block's content, which moves with it.</summary>
    static Element Body(BlockContent view) => view.Element.Parent!;

    /// <summary>The middle of slot <paramref name="k"/> (0 at the top) of a line, in the stage's coordinates.</summary>
    static Vector2 SlotOf(Element line, int k) =>
        line.LocalPosition + new Vector2(0f, line.Size.Y / 2f - Line.TopMargin - k * Layout.BlockHeight - Layout.BlockHeight / 2f);

    /// <summary>
    /// One page while it is built: its element, the stage the picture is laid out on (in the board's own
    /// units, scaled to fit the page), the picture's timeline, and how many blocks each line holds so far.
    /// </summary>
    sealed class Picture
    {
        public readonly Element Page;
        public readonly Element Stage;
        public readonly HelpDemo Demo;
        readonly BlockDesign _palette;
        readonly Dictionary<Element, int> _held = new(ReferenceEqualityComparer.Instance);
        Vector2 _currentPlace;

        /// <summary>The label size of the picture's blocks, in stage units (the board's blocks have 44).</summary>
        public float FontSize { get; init; } = 44f;

        public Picture(Element panel, BlockDesign palette, int number, string heading, float stageScale, params string[] lines)
        {
            _palette = palette;
            Page = panel.Add(new Element("HelpPage" + number, new Vector2(PanelSize.X, PanelSize.Y - 140f)));
            Controls.Text(Page, "Heading", heading, new Vector2(0f, 392f), new Vector2(600f, 56f), 42f, HeadingColor);
            Stage = Page.Add(new Element("Stage", new Vector2(1000f, 700f))
            {
                LocalPosition = new Vector2(0f, StageY),
                LocalScale = new Vector2(stageScale),
            });
            Demo = Stage.AddBehaviour<HelpDemo>();
            for (int i = 0; i < lines.Length; i++)
                Controls.Text(Page, "Caption" + (i + 1), lines[i], new Vector2(0f, CaptionTop - i * CaptionStep),
                    new Vector2(PanelSize.X - 40f, 38f), CaptionSize);
            Page.SetActive(false);
        }

        /// <summary><paramref name="count"/> lines of <paramref name="slots"/> slots side by side, as on the board, centred at <paramref name="y"/>.</summary>
        public Element[] Lines(int count, int slots, float y)
        {
            var lines = new Element[count];
            for (int i = 0; i < count; i++)
                lines[i] = Line("Line" + i, new Vector2((i - (count - 1) / 2f) * (Layout.LineWidth + Layout.LineGap), y), slots);
            return lines;
        }

        /// <summary>A line with the board's look, tall enough for <paramref name="slots"/> blocks.</summary>
        public Element Line(string name, Vector2 position, int slots)
        {
            float height = Game.Line.TopMargin + slots * Layout.BlockHeight + 30f;
            var line = Stage.Add(GameScene.Panel(name, new Vector2(Layout.LineWidth, height), position, Layout.LineColor, ImageShape.Rounded));
            line.GetComponent<Image>()!.Roundness = 0.12f;
            line.Add(GameScene.Panel("Mouth", new Vector2(Layout.LineWidth - 16f, 10f), new Vector2(0f, -height / 2f + 12f),
                Layout.LineStripColor, ImageShape.Rounded));
            return line;
        }

        /// <summary>Blocks under the ones the line already holds in the picture, top first.</summary>
        public BlockContent[] Stack(Element line, params string[] labels)
        {
            int below = _held.TryGetValue(line, out var n) ? n : 0;
            var blocks = new BlockContent[labels.Length];
            for (int i = 0; i < labels.Length; i++) blocks[i] = Block(line.Name + "Block" + (below + i), labels[i], SlotOf(line, below + i));
            _held[line] = below + labels.Length;
            return blocks;
        }

        /// <summary>A block with the board's look: the face a little shorter than its slot, the label, and the dashed mark of a swap.</summary>
        public BlockContent Block(string name, string label, Vector2 position, float scale = 1f)
        {
            var size = new Vector2(Layout.BlockWidth, Layout.BlockHeight);
            var block = Stage.Add(new Element(name, size) { LocalPosition = position, LocalScale = new Vector2(scale) });
            var faceSize = size - new Vector2(0f, 6f);
            var content = block.Add(new Element("Content", faceSize));
            var face = content.AddBehaviour<Image>();
            face.Shape = ImageShape.Rounded;
            face.Roundness = 0.18f;
            var border = content.Add(new Element("DashedBorder", faceSize + new Vector2(6f, 6f)));
            var dashed = border.AddBehaviour<Image>();
            dashed.Shape = ImageShape.DashedOutline;
            dashed.Color = Color.White;
            dashed.LineWidth = 4f;
            border.SetActive(false);
            var number = content.Add(new Element("Number", size - new Vector2(12f, 12f))).AddBehaviour<Label>();
            number.FontSize = FontSize;
            var view = content.AddBehaviour<BlockContent>();
            view.sprite = face;
            view.number = number;
            view.dashedBorder = dashed;
            var look = Entry(label);
            view.Show(look);
            Demo.Piece(block);
            Demo.Piece(border);
            Demo.StartsAs(view, look);
            return view;
        }

        /// <summary>
        /// The current block's place with its block, and the block that takes its place once it is shot (the
        /// board's small preview of the next block is left out: its label would be too small to read here).
        /// </summary>
        public (BlockContent Current, BlockContent After) Supply(float y, string current, string after)
        {
            _currentPlace = new Vector2(0f, y);
            Stage.Add(GameScene.Panel("CurrentPlace", new Vector2(Layout.BlockWidth + 20f, Layout.BlockHeight + 20f), _currentPlace,
                Layout.Background, ImageShape.Rounded));
            return (Block("Current", current, _currentPlace), Block("After", after, _currentPlace, 0f));
        }

        /// <summary>Once the shot has landed, the next block takes the current place.</summary>
        public static void Refill(BlockContent after) => Body(after).ScaleTo(1f, 0.2f).SetEase(Ease.OutBack);

        /// <summary>A soft ring where the player's finger lands, hidden between taps.</summary>
        public Element TapMark(Vector2 position)
        {
            var mark = Stage.Add(GameScene.Panel("Tap", new Vector2(90f, 90f), position, Color.FromHex("#FFFFFF60"), ImageShape.Circle));
            mark.LocalScale = Vector2.Zero;
            return Demo.Piece(mark);
        }

        /// <summary>The neighbours have arrived: they go, and the block shows its new number with a short pop.</summary>
        public void Change(BlockContent block, string label, params BlockContent[] gone)
        {
            foreach (var g in gone) Body(g).SetActive(false);
            block.Show(Entry(label));
            Body(block).ScaleTo(1.15f, 0.1f).SetLoops(2, LoopType.Yoyo);
        }

        BlockData Entry(string label) =>
            _palette.Datas.Find(d => d.Abbreviation == label) ?? throw new ArgumentException($"no palette entry {label}");
    }
}
