using System.Globalization;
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
static class HelpPageView
{
    public const string Name = "HelpPage";

    static readonly Color HeadingColor = Color.FromHex("#FFD54F");
    static readonly Color StepColor = Color.FromHex("#3F7FE0");
    static readonly Color CloseColor = Color.FromHex("#3FA45B");
    static readonly Color HelpColor = Color.FromHex("#3A4663");
    static readonly Color HammerColor = Color.FromHex("#F4F4F4");

    public static readonly Vector2 PanelSize = new(680f, 1060f);
    /// <summary>Where the picture stands on the page, and the first caption line under it.</summary>
    const float StageY = 120f;
    const float CaptionTop = -130f;
    const float CaptionStep = 40f;
    /// <summary>Captions keep this size at the smallest window: 14 pixels at 360x640.</summary>
    const float CaptionSize = 28f;

    /// <summary>The flight of a shot in the pictures: slower than on the board, so that the eye can follow it.</summary>
    const float Flight = 0.35f;
    const float Slide = 0.3f;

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

    // ----- the pages -----

    static Element ShootPage(Element panel, BlockDesign palette)
    {
        var p = new Picture(panel, palette, 1, "Shoot", 0.7f,
            "Tap a line, or press 1 to 5, to shoot",
            "the current block up into it. It stops",
            "right under the blocks already there.",
            "A line holds seven blocks.");
        var lines = p.Lines(3, 4, 90f);
        p.Stack(lines[0], "8", "2");
        p.Stack(lines[1], "16");
        p.Stack(lines[2], "32", "4", "64");
        var (current, after) = p.Supply(-250f, "4", "8");
        var tap = p.TapMark(new Vector2(lines[1].LocalPosition.X, -60f));

        p.Demo.Loop = 3.4f;
        p.Demo.At(0.6f, () => Tap(tap));
        p.Demo.At(0.8f, () => Body(current).LocalMoveTo(SlotOf(lines[1], 1), Flight).SetEase(Ease.OutQuad));
        p.Demo.At(0.8f + Flight, () => Picture.Refill(after));
        return p.Page;
    }

    static Element MergePage(Element panel, BlockDesign palette)
    {
        var p = new Picture(panel, palette, 2, "Merge", 0.7f,
            "Equal neighbours (above, below, left,",
            "right) slide into the block that lands.",
            "Its number doubles once for each:",
            "two 4s beside a 4 make it a 16.");
        var lines = p.Lines(3, 4, 90f);
        var left = p.Stack(lines[0], "2", "4");
        var above = p.Stack(lines[1], "4");
        p.Stack(lines[2], "8");
        var (current, after) = p.Supply(-250f, "4", "2");
        var tap = p.TapMark(new Vector2(lines[1].LocalPosition.X, -60f));

        float landed = 0.8f + Flight;
        float merged = landed + 0.15f + Slide;
        p.Demo.Loop = 4.4f;
        p.Demo.At(0.6f, () => Tap(tap));
        p.Demo.At(0.8f, () => Body(current).LocalMoveTo(SlotOf(lines[1], 1), Flight).SetEase(Ease.OutQuad));
        p.Demo.At(landed, () => Picture.Refill(after));
        p.Demo.At(landed + 0.15f, () => SlideInto(SlotOf(lines[1], 1), above[0], left[1]));
        p.Demo.At(merged, () => p.Change(current, "16", above[0], left[1]));
        // The block above has left its slot: the line closes the gap.
        p.Demo.At(merged + 0.3f, () => Body(current).LocalMoveTo(SlotOf(lines[1], 0), Slide));
        return p.Page;
    }

    static Element ChainPage(Element panel, BlockDesign palette)
    {
        var p = new Picture(panel, palette, 3, "Chains", 0.7f,
            "Lines close their gaps, and each block",
            "that moved or changed is looked at",
            "again, so one shot can set off a chain.",
            "Every new number adds to the score.");
        var lines = p.Lines(3, 4, 90f);
        var left = p.Stack(lines[0], "8", "2");
        var above = p.Stack(lines[1], "4");
        p.Stack(lines[2], "64", "32");
        var (current, after) = p.Supply(-250f, "4", "8");
        var tap = p.TapMark(new Vector2(lines[1].LocalPosition.X, -60f));

        float landed = 0.8f + Flight;
        float first = landed + 0.15f + Slide;
        float moved = first + 0.3f + Slide;
        float second = moved + 0.2f + Slide;
        p.Demo.Loop = 5.6f;
        p.Demo.At(0.6f, () => Tap(tap));
        p.Demo.At(0.8f, () => Body(current).LocalMoveTo(SlotOf(lines[1], 1), Flight).SetEase(Ease.OutQuad));
        p.Demo.At(landed, () => Picture.Refill(after));
        p.Demo.At(landed + 0.15f, () => SlideInto(SlotOf(lines[1], 1), above[0]));
        p.Demo.At(first, () => p.Change(current, "8", above[0]));
        p.Demo.At(first + 0.3f, () => Body(current).LocalMoveTo(SlotOf(lines[1], 0), Slide));
        // Up one slot, the 8 finds the 8 beside it: the chain's second link.
        p.Demo.At(moved + 0.2f, () => SlideInto(SlotOf(lines[1], 0), left[0]));
        p.Demo.At(second, () => p.Change(current, "16", left[0]));
        p.Demo.At(second + 0.3f, () => Body(left[1]).LocalMoveTo(SlotOf(lines[0], 0), Slide));
        return p.Page;
    }

    static Element FullLinePage(Element panel, BlockDesign palette)
    {
        // Seven slots fill the stage only at a smaller scale: the labels are drawn larger to stay readable.
        var p = new Picture(panel, palette, 4, "A full line", 0.4f,
            "A full line takes only a block equal to",
            "its seventh block, which then doubles.",
            "When no line takes the current block,",
            "the game is over. Keep playing needs",
            "150 diamonds.") { FontSize = 64f };
        var lines = p.Lines(3, 7, 170f);
        p.Stack(lines[0], "2", "8", "4", "16", "2", "64", "8");
        var seventh = p.Stack(lines[1], "4", "2", "16", "8", "4", "2", "32")[6];
        p.Stack(lines[2], "8", "2", "4");
        var (current, after) = p.Supply(-350f, "32", "4");
        var tap = p.TapMark(new Vector2(lines[1].LocalPosition.X, -110f));

        float hit = 0.8f + Flight;
        p.Demo.Loop = 3.6f;
        p.Demo.At(0.6f, () => Tap(tap));
        p.Demo.At(0.8f, () => Body(current).LocalMoveTo(SlotOf(lines[1], 6), Flight).SetEase(Ease.InQuad));
        p.Demo.At(hit, () =>
        {
            p.Change(seventh, "64", current);
            Picture.Refill(after);
        });
        return p.Page;
    }

    static Element PowerupPage(Element panel, BlockDesign palette)
    {
        var p = new Picture(panel, palette, 5, "Power-ups", 0.6f,
            "Diamonds buy the power-ups under the",
            "board: smash one block, swap two, or",
            "undo the last shot that merged nothing.",
            "Unlocks and adverts pay diamonds.");
        // Three small pictures side by side, each with its name and price under it.
        float[] xs = [-350f, 0f, 350f];
        string[] names = ["Smash", "Swap", "Undo"];
        int[] prices = [150, 170, 50];
        for (int i = 0; i < 3; i++)
        {
            var price = p.Page.Add(new Element("Price" + (i + 1), new Vector2(200f, 40f)) { LocalPosition = new Vector2(xs[i] * 0.6f, StageY - 150f) });
            Controls.Text(price, "Name", names[i] + " " + prices[i].ToString(CultureInfo.InvariantCulture), new Vector2(-14f, 0f),
                new Vector2(170f, 40f), 30f);
            Controls.DiamondSign(price, new Vector2(86f, 0f), 28f);
        }

        // Smash: the hammer comes down on the 8 and it is gone.
        var smashLine = p.Line("SmashLine", new Vector2(xs[0], 60f), 2);
        var struck = p.Stack(smashLine, "16", "8")[1];
        var hammerHome = new Vector2(xs[0] + 110f, 170f);
        var hammer = p.Stage.Add(new Element("Hammer", new Vector2(130f, 130f)) { LocalPosition = hammerHome });
        Pictures.Hammer(hammer, HammerColor);
        p.Demo.Piece(hammer);
        p.Demo.At(0.6f, () => hammer.LocalMoveTo(SlotOf(smashLine, 1) + new Vector2(40f, 40f), 0.3f).SetEase(Ease.InBack));
        p.Demo.At(0.9f, () => Body(struck).ScaleTo(0f, 0.25f).SetEase(Ease.InBack));
        p.Demo.At(1.3f, () => hammer.LocalMoveTo(hammerHome, 0.4f));

        // Swap: two blocks are marked, then trade places.
        var swapLeft = p.Line("SwapLeftLine", new Vector2(xs[1] - 67f, 60f), 2);
        var swapRight = p.Line("SwapRightLine", new Vector2(xs[1] + 67f, 60f), 2);
        var a = p.Stack(swapLeft, "4", "32")[1];
        var b = p.Stack(swapRight, "8", "2")[1];
        p.Demo.At(0.5f, () => a.dashedBorder.Element.SetActive(true));
        p.Demo.At(0.9f, () => b.dashedBorder.Element.SetActive(true));
        p.Demo.At(1.2f, () =>
        {
            Body(a).LocalMoveTo(SlotOf(swapRight, 1), 0.5f).SetEase(Ease.InOutSine);
            Body(b).LocalMoveTo(SlotOf(swapLeft, 1), 0.5f).SetEase(Ease.InOutSine);
        });
        p.Demo.At(1.8f, () =>
        {
            a.dashedBorder.Element.SetActive(false);
            b.dashedBorder.Element.SetActive(false);
        });

        // Undo: the last shot flies back down to the current place.
        p.Stage.Add(GameScene.Panel("UndoPlace", new Vector2(Layout.BlockWidth + 20f, Layout.BlockHeight + 20f), new Vector2(xs[2], -170f),
            Layout.Background, ImageShape.Rounded));
        var undoLine = p.Line("UndoLine", new Vector2(xs[2], 60f), 2);
        var shot = p.Stack(undoLine, "64", "4")[1];
        p.Demo.At(0.8f, () => Body(shot).LocalMoveTo(new Vector2(xs[2], -170f), Flight).SetEase(Ease.InQuad));
        p.Demo.Loop = 3.2f;
        return p.Page;
    }

    static Element UnlockPage(Element panel, BlockDesign palette)
    {
        var p = new Picture(panel, palette, 6, "Unlocks", 0.7f,
            "Make a number above your highest to",
            "unlock it: 30 diamonds. Every third",
            "unlock retires the smallest block: it",
            "leaves the board and the draw, and",
            "the next bigger block joins the draw.");
        var unlocked = p.Block("Unlocked", "512", new Vector2(-90f, 190f), scale: 0f);
        var reward = p.Stage.Add(new Element("Reward", new Vector2(200f, 80f)) { LocalPosition = new Vector2(110f, 190f) });
        Controls.Text(reward, "Amount", "+30", new Vector2(-30f, 0f), new Vector2(120f, 70f), 56f, Controls.DiamondColor);
        Controls.DiamondSign(reward, new Vector2(60f, 0f), 56f);
        reward.SetActive(false);
        p.Demo.Piece(reward);

        // The six kinds that are drawn; the smallest leaves and the next one up comes in.
        Controls.Text(p.Page, "DrawCaption", "The six kinds of block you are dealt:", new Vector2(0f, StageY + 0.7f * -80f + 80f),
            new Vector2(PanelSize.X - 40f, 34f), 26f, Controls.CaptionColor);
        var drawn = new BlockContent[7];
        for (int i = 0; i < drawn.Length; i++)
        {
            var label = Palette.LabelOf(2L << i);
            drawn[i] = p.Block("Drawn" + label, label, new Vector2((i - 2.5f) * 132f, -80f), scale: i < 6 ? 1f : 0f);
        }

        p.Demo.Loop = 5f;
        p.Demo.At(0.4f, () => Body(unlocked).ScaleTo(1.15f, 0.5f).SetEase(Ease.OutBounce));
        p.Demo.At(1.0f, () => reward.SetActive(true));
        p.Demo.At(2.0f, () => Body(drawn[0]).ScaleTo(0f, 0.35f).SetEase(Ease.InBack));
        p.Demo.At(2.5f, () =>
        {
            for (int i = 1; i < 7; i++)
                Body(drawn[i]).LocalMoveTo(new Vector2((i - 3.5f) * 132f, -80f), 0.4f).SetEase(Ease.InOutSine);
        });
        p.Demo.At(3.0f, () => Body(drawn[6]).ScaleTo(1f, 0.4f).SetEase(Ease.OutBack));
        return p.Page;
    }

    // ----- the moves -----

    static void Tap(Element mark) => mark.ScaleTo(1f, 0.15f).SetLoops(2, LoopType.Yoyo);

    /// <summary>The equal neighbours slide into the block's slot.</summary>
    static void SlideInto(Vector2 slot, params BlockContent[] neighbours)
    {
        foreach (var n in neighbours) Body(n).LocalMoveTo(slot, Slide).SetEase(Ease.InQuad);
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
