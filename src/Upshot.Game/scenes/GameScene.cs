using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>Builds the game scene: the board, the block supply and the managers, in code.</summary>
public static class GameScene
{
    public const string Name = "Game";

    public static void Build(Scene scene)
    {
        var palette = Palette.Create();
        var settings = GameSettings.Create();
        var blockTemplate = CreateBlockTemplate(settings);

        var canvas = scene.AddRoot(new Element("Canvas", Layout.CanvasSize));
        canvas.Add(Panel("Background", Layout.CanvasSize, Vector2.Zero, Layout.Background, ImageShape.Rectangle));

        // The container wakes before the managers below it, which copy its list of lines as they wake.
        var board = canvas.Add(new Element("Board", new Vector2(Layout.CanvasSize.X, Layout.LineHeight))
        {
            LocalPosition = new Vector2(0f, Layout.LineCentreY),
        });
        var container = board.AddBehaviour<LinesContainer>();
        var guides = board.AddBehaviour<ShotGuide>();
        for (int i = 0; i < Layout.LineCount; i++)
        {
            var lineElement = board.Add(new Element($"Line{i}", new Vector2(Layout.LineWidth, Layout.LineHeight))
            {
                LocalPosition = new Vector2(Layout.LineX(i), 0f),
                RaycastTarget = true,
            });
            var face = lineElement.AddBehaviour<Image>();
            face.Color = Layout.LineColor;
            face.Shape = ImageShape.Rounded;
            face.Roundness = 0.12f;
            // A lighter strip at the foot of the line shows where shots come in.
            lineElement.Add(Panel("Mouth", new Vector2(Layout.LineWidth - 16f, 10f),
                new Vector2(0f, -Layout.LineHeight / 2f + 16f), Layout.LineStripColor, ImageShape.Rounded));
            guides.Guides.Add(ShotGuide(lineElement));
            var line = lineElement.AddBehaviour<Line>();
            line.LineNumber = i;
            line.GameplaySetting = settings;
            container.lines.Add(line);
        }

        var currentPlace = canvas.Add(Panel("CurrentPlace", new Vector2(Layout.BlockWidth + 20f, Layout.BlockHeight + 20f),
            Layout.CurrentPlace, Layout.PlaceColor, ImageShape.Rounded));
        var nextPlace = canvas.Add(Panel("NextPlace", new Vector2(Layout.BlockWidth * 0.5f + 16f, Layout.BlockHeight * 0.5f + 16f),
            Layout.NextPlace, Layout.PlaceColor, ImageShape.Rounded));
        var nextCaption = nextPlace.Add(new Element("NextCaption", new Vector2(120f, 34f)) { LocalPosition = new Vector2(0f, 54f) });
        var caption = nextCaption.AddBehaviour<Label>();
        caption.Text = "next";
        caption.FontSize = Layout.CaptionText;
        caption.Color = Controls.CaptionColor;

        FeedbackLayer.Build(canvas, palette);

        var managers = canvas.Add(new Element("Managers"));
        var creator = managers.AddBehaviour<BlockCreator>();
        creator.blockTemplate = blockTemplate;
        creator.blocksData = palette;
        creator.currentPlace = currentPlace;
        creator.nextPlace = nextPlace;

        var spawn = managers.AddBehaviour<SpawnManager>();
        spawn.GameplaySetting = settings;
        spawn.BlockTemplate = blockTemplate;
        spawn.BlocksData = palette;

        var check = managers.AddBehaviour<CheckBlock>();
        check.BlockData = palette;

        var merge = managers.AddBehaviour<MergeBlock>();
        merge.GameplaySetting = settings;

        // The score display, the power-up buttons and the boxes that interrupt play lie over the board.
        var diamondSection = GameHud.Build(canvas, managers);
        GameHints.Build(canvas, board, managers);
        if (canvas.Find("Feedback")?.GetComponent<MergeFeedback>() is { } feedback && canvas.Find(GameHints.ButtonName) is { } hint)
            feedback.KeepClear = [hint, nextCaption];
        var flyingDiamonds = FeedbackLayer.FlyingLayer(canvas);
        GamePowerups.Build(canvas, managers, palette);
        GameOverlays.Build(canvas, managers, palette, creator, diamondSection);
        // The diamonds of an unlock fly over the board but under every box, and land on the counter's
        // sign, clear of its digits.
        var levelUp = managers.GetComponent<LevelUp>()!;
        levelUp.Canvas = flyingDiamonds;
        levelUp.DiamondSection = diamondSection.Find("Diamond")!;
        OverlayCover.GuardAll(canvas); // over everything built above
        // In the band over the board, on the side of the best score, clear of the chain caption in its middle.
        UpshotGame.SoundNotice(canvas, new Vector2(-250f, Layout.BoardTop + 27f));

        ServiceObjects.Add(scene);
    }

    /// <summary>A faint light over the whole line, with a ghost outline of a block; under the blocks, and hidden until a shot would go there.</summary>
    static Element ShotGuide(Element line)
    {
        var guide = line.Add(Panel("ShotGuide", new Vector2(Layout.LineWidth, Layout.LineHeight), Vector2.Zero, Layout.ShotGuideColor,
            ImageShape.Rounded));
        guide.GetComponent<Image>()!.Roundness = 0.12f;
        var ghost = guide.Add(Panel("Ghost", new Vector2(Layout.BlockWidth, Layout.BlockHeight - 6f), Vector2.Zero, Layout.GhostColor,
            ImageShape.DashedOutline));
        ghost.GetComponent<Image>()!.LineWidth = 4f;
        guide.SetActive(false);
        return guide;
    }

    /// <summary>
    /// The block every current, next, shot and restored block is copied from. Its pivot is its top
    /// centre, which restored blocks keep; the supply sets its copies' pivot to the centre.
    /// </summary>
    static Element CreateBlockTemplate(GamePlaySetting settings)
    {
        var size = new Vector2(Layout.BlockWidth, Layout.BlockHeight);
        var element = new Element("Block", size, new Vector2(0.5f, 1f)) { RaycastTarget = true };
        // The face is a little smaller than the slot, so stacked blocks read as separate tiles.
        var faceSize = size - new Vector2(0f, 6f);
        var content = new Element("Content", faceSize);
        element.Add(content);
        var face = content.AddBehaviour<Image>();
        face.Shape = ImageShape.Rounded;
        face.Roundness = 0.18f;
        face.Color = Color.FromHex("#9E9E9E");
        var border = content.Add(new Element("DashedBorder", faceSize + new Vector2(6f, 6f)));
        var dashed = border.AddBehaviour<Image>();
        dashed.Shape = ImageShape.DashedOutline;
        dashed.Color = Color.White;
        dashed.LineWidth = 4f;
        border.SetActive(false);
        // The label may take the face's whole width but for a hair, so the widest label keeps its size.
        var numberElement = content.Add(new Element("Number", faceSize - new Vector2(4f, 6f)));
        var number = numberElement.AddBehaviour<Label>();
        number.Text = "?";
        number.FontSize = 44f;
        number.Color = Palette.DarkText;

        var blockContent = content.AddBehaviour<BlockContent>();
        blockContent.sprite = face;
        blockContent.number = number;
        blockContent.dashedBorder = dashed;
        var block = element.AddBehaviour<Block>();
        block.content = blockContent;
        block.GameplaySetting = settings;
        return element;
    }

    internal static Element Panel(string name, Vector2 size, Vector2 position, Color color, ImageShape shape)
    {
        var e = new Element(name, size) { LocalPosition = position };
        var image = e.AddBehaviour<Image>();
        image.Color = color;
        image.Shape = shape;
        return e;
    }
}
