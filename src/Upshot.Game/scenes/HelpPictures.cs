using System.Globalization;
using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The six pages and their pictures: shooting, merging, chains, the full line, the power-ups, and
/// unlocks with retirements. Each picture is laid out in the board's own units on its page's stage and
/// runs on its own timeline; the times are those of the board, a little slowed so the eye can follow.
/// </summary>
static partial class HelpPageView
{
    static readonly Color HammerColor = Color.FromHex("#F4F4F4");

    /// <summary>The flight of a shot in the pictures: slower than on the board, so that the eye can follow it.</summary>
    const float Flight = 0.35f;
    const float Slide = 0.3f;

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
        // Nothing beside the shot's slot shows a 4: the shot stays as it lands.
        p.Stack(lines[2], "32", "8", "64");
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
            Amount(GameoverManager.KeepPlayingThreshold) + " diamonds.") { FontSize = 64f };
        var lines = p.Lines(3, 7, 170f);
        p.Stack(lines[0], "2", "8", "4", "16", "2", "64", "8");
        var seventh = p.Stack(lines[1], "4", "2", "16", "8", "4", "2", "32")[6];
        // No two equal blocks side by side: a board at rest, as the game leaves it between shots.
        p.Stack(lines[2], "8", "16", "4");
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
        // The prices the buttons under the board charge, read from where the game keeps them.
        int[] prices = [UIManager.SmashCost, UIManager.SwapCost, UIManager.RevertCost];
        for (int i = 0; i < 3; i++)
        {
            var price = p.Page.Add(new Element("Price" + (i + 1), new Vector2(200f, 40f)) { LocalPosition = new Vector2(xs[i] * 0.6f, StageY - 150f) });
            Controls.Text(price, "Name", names[i] + " " + Amount(prices[i]), new Vector2(-14f, 0f),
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
            "unlock it: " + Amount(LevelUp.UnlockReward) + " diamonds. Every third",
            "unlock retires the smallest block: it",
            "leaves the board and the draw, and",
            "the next bigger block joins the draw.");
        var unlocked = p.Block("Unlocked", "512", new Vector2(-90f, 190f), scale: 0f);
        var reward = p.Stage.Add(new Element("Reward", new Vector2(200f, 80f)) { LocalPosition = new Vector2(110f, 190f) });
        Controls.Text(reward, "Amount", "+" + Amount(LevelUp.UnlockReward), new Vector2(-30f, 0f), new Vector2(120f, 70f), 56f, Controls.DiamondColor);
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

    /// <summary>An amount of diamonds as the game's buttons write it.</summary>
    static string Amount(int diamonds) => diamonds.ToString(CultureInfo.InvariantCulture);

    // ----- the moves -----

    static void Tap(Element mark) => mark.ScaleTo(1f, 0.15f).SetLoops(2, LoopType.Yoyo);

    /// <summary>The equal neighbours slide into the block's slot.</summary>
    static void SlideInto(Vector2 slot, params BlockContent[] neighbours)
    {
        foreach (var n in neighbours) Body(n).LocalMoveTo(slot, Slide).SetEase(Ease.InQuad);
    }
}
