using System.Text.Json;
using System.Text.Json.Nodes;
using AdditionalLibrary;
using Upshot.Engine;
using static Upshot.Game.Tests.PlayerFixtures;

namespace Upshot.Game.Tests.Help;

/// <summary>
/// The how-to-play pages as a player meets them: once by themselves after the goal card of the first
/// start, then from the "?" of the menu and of the pause menu; turned with Next, Back and the arrows,
/// closed with Close or Esc, and with nothing of the game beneath them changed.
/// </summary>
public class HelpPageTests
{
    const string Seen = "{\"seen\":true}";

    /// <summary>The menu of a player whose data directory holds this help file (none when null).</summary>
    static GameHarness Menu(string? helpFile, string? player = null) =>
        new(start: false, helpSeen: false, prepareDataDir: dir =>
        {
            if (helpFile != null) File.WriteAllText(dir + SaveData.HelpFile, helpFile);
            if (player != null) File.WriteAllText(dir + SaveData.PlayerFile, player);
        });

    static HelpPage Pages(GameHarness game) => game.Named(HelpPageView.Name).GetComponent<HelpPage>()!;

    /// <summary>The page the state snapshot says is shown (1 for the first), or null when the pages are closed.</summary>
    static int? ShownPage(GameHarness game) =>
        JsonNode.Parse(UpshotGame.StateJson(game.Host))!["helpPage"]?.GetValue<int>();

    static void Key(GameHarness game, int key)
    {
        Assert.True(GameInput.Press(game.Host, key), $"key {key} did nothing; shown: {string.Join(", ", game.Shown())}");
        game.Host.Step();
    }

    /// <summary>The ways a player closes the pages: the close button, Esc, and Enter on the close button reached with Tab.</summary>
    public static TheoryData<string> CloseWays => new() { "close button", "esc", "tab and enter" };

    static void Close(GameHarness game, string way)
    {
        switch (way)
        {
            case "close button": game.TapControl("HelpCloseButton"); break;
            case "esc": Key(game, ScriptAction.EscapeKey); break;
            default:
                for (int i = 0; i < 4 && KeyboardFocus.Instance.Focused?.Name != "HelpCloseButton"; i++) Key(game, ScriptAction.TabKey);
                Assert.Equal("HelpCloseButton", KeyboardFocus.Instance.Focused?.Name);
                Key(game, ScriptAction.EnterKey);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(CloseWays))]
    public void The_first_start_shows_the_pages_after_the_goal_card_once_and_never_again(string way)
    {
        using var game = Menu(helpFile: null);
        game.StartIn(MenuScene.Name);
        Assert.Equal(new[] { "Introduction" }, game.Shown()); // the goal card first, alone
        game.TapControl("Introduction");
        Assert.Equal(new[] { HelpPageView.Name }, game.Shown());
        Assert.Equal(1, ShownPage(game));
        Assert.Equal(new[] { "intro" }, game.Sounds); // the card's sound, and no second one for the pages
        Assert.False(game.FileExists(SaveData.HelpFile), "nothing is kept before the player has closed the pages");
        // The card's dim still fades over the pages: the second click of a double click on the card closes nothing.
        game.TapElement(game.Named("HelpCloseButton"));
        game.Host.Step();
        Assert.True(game.IsShown(HelpPageView.Name));

        game.WaitForHidden("Introduction");
        Close(game, way);
        Assert.Empty(game.Shown());
        Assert.Null(ShownPage(game));
        Assert.Equal(Seen, game.ReadFile(SaveData.HelpFile));
        game.WaitForUncovered();
        game.TapControl("PlayButton"); // the menu beneath is as it was
        Assert.Equal(GameScene.Name, game.Host.ActiveSceneName);

        // Back to the menu, and a new start on the same data directory: the card, and no pages after it.
        game.Host.LoadScene(UIButtonController.MenuScenePath);
        game.Host.RunFrames(2);
        game.TapControl("Introduction");
        Assert.Empty(game.Shown());
        using var next = UpshotGame.CreateHost(game.DataDir);
        next.LoadSceneNow(MenuScene.Name);
        next.Step();
        next.Tap(UpshotGame.ElementTapPoint(next, "Introduction")!.Value);
        next.Step();
        Assert.Null(UpshotGame.ShownElement(next, HelpPageView.Name));
        Assert.Equal(Seen, game.ReadFile(SaveData.HelpFile));
    }

    /// <summary>
    /// Help files as a player may have them: the pages show after the goal card unless the file says they
    /// were seen; a file that is not valid is moved aside whole (the pages show once more), and a valid one
    /// with a member the game does not know is used and kept aside once, as every save file is.
    /// </summary>
    public static TheoryData<string, bool, string?> HelpFiles => new()
    {
        // the file, whether the pages show after the card, the suffix the original bytes are found under (null: in place)
        { "{\"seen\":true}", false, null },
        { "{\"seen\":false}", true, null },
        { "{}", true, null },
        { "{\"seen\":true,\"page\":3}", false, ".kept" },
        { "", true, ".corrupt" },
        { "null", true, ".corrupt" },
        { "{\"seen\":1}", true, ".corrupt" },
        { "{\"seen\":\"true\"}", true, ".corrupt" },
        { "{\"seen\":tru", true, ".corrupt" },
    };

    [Theory]
    [MemberData(nameof(HelpFiles))]
    public void A_help_file_decides_whether_the_pages_follow_the_card_and_a_damaged_one_is_kept_aside(string file, bool shows, string? keptAs)
    {
        using var game = Menu(file);
        game.StartIn(MenuScene.Name);
        game.TapControl("Introduction");
        Assert.Equal(shows, game.IsShown(HelpPageView.Name));
        if (keptAs == ".corrupt") Assert.False(game.FileExists(SaveData.HelpFile));
        else Assert.Equal(file, game.ReadFile(SaveData.HelpFile));
        if (keptAs != null) Assert.Equal(file, game.ReadFile(SaveData.HelpFile + keptAs));
        if (!shows) return;
        game.WaitForHidden("Introduction");
        game.TapControl("HelpCloseButton");
        Assert.Equal(Seen, game.ReadFile(SaveData.HelpFile));
    }

    [Fact]
    public void The_question_mark_on_the_menu_opens_the_first_page_and_next_back_and_the_arrows_turn_them()
    {
        using var game = Menu(Seen);
        game.OpenMenu();
        Assert.Empty(game.Shown());
        game.TapControl("HelpButton");
        Assert.Equal(new[] { HelpPageView.Name }, game.Shown());
        var pages = Pages(game);
        Assert.Equal(6, pages.Pages.Length);
        // (what is pressed, the page shown after it, Back and Next pressable)
        (string Press, int Page, bool Back, bool Next)[] steps =
        [
            ("", 1, false, true),
            ("HelpNextButton", 2, true, true),
            ("right", 3, true, true),
            ("HelpNextButton", 4, true, true),
            ("right", 5, true, true),
            ("right", 6, true, false),
            ("HelpNextButton", 6, true, false), // the last page has no next: the press is refused
            ("right", 6, true, false),
            ("HelpBackButton", 5, true, true),
            ("left", 4, true, true),
            ("left", 3, true, true),
            ("HelpBackButton", 2, true, true),
            ("left", 1, false, true),
            ("left", 1, false, true),
        ];
        foreach (var (press, page, back, next) in steps)
        {
            if (press == "right") Key(game, ScriptAction.RightKey);
            else if (press == "left") Key(game, ScriptAction.LeftKey);
            else if (press.Length > 0) game.TapControl(press);
            Assert.Equal(page, ShownPage(game));
            // Only the page shown is there to see.
            Assert.Equal([page], Enumerable.Range(1, 6).Where(i => game.Named("HelpPage" + i).ActiveInHierarchy));
            Assert.Equal((back, next), (game.Named("HelpBackButton").GetComponent<Button>()!.Interactable,
                game.Named("HelpNextButton").GetComponent<Button>()!.Interactable));
        }
        // Up, down and Tab still move the ring: the arrows turn pages only sideways.
        Key(game, ScriptAction.DownKey);
        Assert.StartsWith("Help", KeyboardFocus.Instance.Focused!.Name);

        Key(game, ScriptAction.EscapeKey);
        Assert.Empty(game.Shown());
        game.WaitForUncovered();
        game.TapControl("HelpButton"); // opened again, the pages start from the first
        Assert.Equal(1, ShownPage(game));
        Assert.Equal(Seen, game.ReadFile(SaveData.HelpFile));
    }

    /// <summary>
    /// A chain set off, then the pause menu and the pages over it, turned and closed, then Resume; played
    /// beside the same frames with the pause menu alone. The chain runs its course beneath the pages as
    /// under the pause menu, and the game ends the same in both: board, supply, counters and files. The
    /// pages open at moments all through the chain: while the shot flies, while neighbours slide in, while
    /// a line closes its gap, and while a look waits (frames after the shot).
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(12)]
    [InlineData(16)]
    [InlineData(22)]
    [InlineData(28)]
    [InlineData(34)]
    [InlineData(42)]
    public void The_pages_over_the_pause_menu_change_nothing_of_the_game_beneath(int framesBeforePause)
    {
        var (withPages, filesWith) = ChainUnderThePauseMenu(openPages: true, framesBeforePause);
        var (without, filesWithout) = ChainUnderThePauseMenu(openPages: false, framesBeforePause);
        Assert.Equal(without, withPages);
        Assert.Equal(filesWithout, filesWith);
        // The chain as the rules make it: the 4 takes the 4 above it (8), moves up, takes the 8 beside it
        // (16), and the 2 under that 8 moves up; 8 and 16 are scored.
        var state = JsonNode.Parse(withPages[..withPages.LastIndexOf(" at ", StringComparison.Ordinal)])!;
        Assert.Equal("[[\"2\"],[\"16\"],[],[],[]]", state["lines"]!.ToJsonString());
        Assert.Equal(24, state["score"]!.GetValue<int>());
    }

    static (string State, string Files) ChainUnderThePauseMenu(bool openPages, int framesBeforePause)
    {
        using var game = NewGame(board: "8 2 | 4 | | |", seed: 5);
        game.WaitForRestoreToSettle();
        game.SetCurrent("4");
        game.TapLine(1);
        game.Host.RunFrames(framesBeforePause);
        game.TapControl("PauseButton");
        game.Host.Step(); // the pause menu has begun to grow: its "?" takes a tap
        void Press(string name)
        {
            if (openPages) game.TapControl(name);
            else game.Host.Step();
        }
        Press("HelpButton");
        if (openPages)
        {
            Assert.Equal(new[] { HelpPageView.Name, "PauseMenu" }, game.Shown().Order(StringComparer.Ordinal));
            // The pages lie over the pause menu: a tap where Resume is lands on them.
            var resume = UpshotGame.ElementTapPoint(game.Host, "ResumeButton")!.Value;
            Assert.NotEqual("ResumeButton", game.Host.HitTest(resume)?.Name);
        }
        game.TapLine(3); // beneath everything: reaches nothing
        game.Host.Step();
        Press("HelpNextButton");
        Press("HelpNextButton");
        game.Host.RunFrames(30);
        Press("HelpBackButton");
        Press("HelpCloseButton");
        if (openPages) Assert.Equal(new[] { "PauseMenu" }, game.Shown());
        game.Host.RunFrames(20); // past the dim of the closed pages
        game.TapControl("ResumeButton");
        game.Settle();
        var state = JsonNode.Parse(UpshotGame.StateJson(game.Host))!.AsObject();
        state.Remove("sounds"); // the pages' own taps are heard
        state.Remove("soundPitches");
        var files = string.Join("\n", new[] { SaveData.PlayerFile, SaveData.ProgressFile, SaveData.LineFile, SaveData.SupplyFile }
            .Select(f => f + " " + (game.FileExists(f) ? game.ReadFile(f) : "(none)")));
        return (state.ToJsonString() + $" at {game.Host.Time:0.000} s", files);
    }

    /// <summary>
    /// The pictures play the rules: at the end of a run each shows the board the rule makes, then it
    /// starts again from its first picture. (page, the blocks of its lines at the end of a run, top first)
    /// </summary>
    public static TheoryData<int, string[]> Pictures => new()
    {
        // A 4 shot under the 16: it stops right under it, and nothing merges.
        { 1, ["Line0: 8 2", "Line1: 16 4", "Line2: 32 8 64"] },
        // A 4 shot under a 4 with a 4 beside it: both slide in, it shows 16 and moves up into the gap.
        { 2, ["Line0: 2", "Line1: 16", "Line2: 8"] },
        // The 4 takes the 4 above (8), moves up beside the 8 and takes it (16); the 2 moves up.
        { 3, ["Line0: 2", "Line1: 16", "Line2: 64 32"] },
        // A 32 shot into the full line whose seventh block is 32: that block doubles in place.
        { 4, ["Line0: 2 8 4 16 2 64 8", "Line1: 4 2 16 8 4 2 64", "Line2: 8 16 4"] },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Each_picture_ends_on_the_board_its_rule_makes_and_plays_again(int page, string[] lines)
    {
        using var game = Menu(Seen);
        game.OpenMenu();
        game.TapControl("HelpButton");
        for (int i = 1; i < page; i++) game.TapControl("HelpNextButton");
        var stage = game.Named("HelpPage" + page).Find("Stage")!;
        var demo = stage.GetComponent<HelpDemo>()!;
        string Picture() => string.Join(" / ", Read(stage));
        var first = Picture();
        Assert.Equal(1, demo.Runs);
        game.WaitFor(() => demo.Runs == 1 && game.Host.Time > 0 && AtEndOfRun(demo, game), "the end of the picture's first run", demo.Loop + 1);
        Assert.Equal(string.Join(" / ", lines), Picture());
        game.WaitFor(() => demo.Runs == 2, "the picture to start again", 1);
        Assert.Equal(first, Picture());
    }

    /// <summary>
    /// Each picture of a shot is a board the game can reach and plays it by the game's own rules: it starts
    /// at rest (no two equal blocks side by side or one above the other), the block shot is one the first
    /// draw deals, and the board it ends on is the one the rules model makes of that shot into the tapped line.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_picture_of_a_shot_starts_at_rest_and_ends_where_the_rules_take_the_shot(int page)
    {
        using var game = Menu(Seen);
        game.OpenMenu();
        game.TapControl("HelpButton");
        for (int i = 1; i < page; i++) game.TapControl("HelpNextButton");
        var stage = game.Named("HelpPage" + page).Find("Stage")!;
        var demo = stage.GetComponent<HelpDemo>()!;
        var palette = GameHarness.Palette;
        var before = BoardState.Parse(Description(stage), palette);
        string shot = stage.Find("Current")!.GetComponentInChildren<BlockContent>()!.number.Text;
        var tap = stage.Find("Tap")!.LocalPosition.X;
        var lines = PictureLines(stage);
        int line = lines.FindIndex(l => MathF.Abs(l.LocalPosition.X - tap) < 1f);
        Assert.True(line >= 0, "the tap mark lies over no line of the picture");

        for (int l = 0; l < lines.Count; l++)
            for (int i = 0; i < before.Count(l); i++)
            {
                int kind = before.KindAt(l, i);
                Assert.False(i + 1 < before.Count(l) && before.KindAt(l, i + 1) == kind, $"page {page}: two equal blocks one above the other in line {l} at rest");
                Assert.False(l + 1 < lines.Count && i < before.Count(l + 1) && before.KindAt(l + 1, i) == kind,
                    $"page {page}: two equal blocks side by side in lines {l} and {l + 1} at rest");
            }
        int shotKind = palette.IndexOfLabel(shot);
        Assert.InRange(shotKind, 0, BlockCreator.WindowSize - 1);

        var outcome = RulesModel.ForGame().Shoot(before, line, shotKind, out var after);
        Assert.True(outcome.Taken, $"page {page}: the rules refuse the shot of {shot} into line {line}");
        game.WaitFor(() => demo.Runs == 1 && AtEndOfRun(demo, game), "the end of the picture's first run", demo.Loop + 1);
        Assert.Equal(after.Describe(palette), BoardState.Parse(Description(stage), palette).Describe(palette));
    }

    /// <summary>
    /// Every amount the pages write is the one the game charges or pays, as its own controls show it: the
    /// prices on the power-up buttons, the keep-playing need on the game-over box and the reward on the
    /// unlock box. The pages are opened over the game, where all of these are built.
    /// (the page, the text element of the page, how the page writes it, the control that shows the amount)
    /// </summary>
    public static TheoryData<int, string, string, string> Amounts => new()
    {
        { 5, "Price1/Name", "Smash {0}", "SmashButton/Cost" },
        { 5, "Price2/Name", "Swap {0}", "SwapButton/Cost" },
        { 5, "Price3/Name", "Undo {0}", "RevertButton/Cost" },
        { 4, "Caption5", "{0} diamonds.", "KeepPlayingButton/Need" },
        { 6, "Caption2", "unlock it: {0} diamonds. Every third", "UnlockButton/Reward" },
        { 6, "Reward/Amount", "+{0}", "UnlockButton/Reward" },
    };

    [Theory]
    [MemberData(nameof(Amounts))]
    public void The_pages_write_each_amount_the_game_charges_or_pays(int page, string text, string written, string shownBy)
    {
        using var game = NewGame(board: "| | | |");
        game.WaitForRestoreToSettle();
        game.TapControl("PauseButton");
        game.Host.Step();
        game.TapControl("HelpButton");
        for (int i = 1; i < page; i++) game.TapControl("HelpNextButton");
        Label LabelAt(Element root, string path) =>
            path.Split('/').Aggregate(root, (e, name) => e.Find(name) ?? throw new ArgumentException($"no {name} under {e.Name}")).GetComponent<Label>()!;
        // The amount as the control writes it, the words around it ("needs 150") left out.
        string amount = LabelAt(game.Host.ActiveScene!.Roots[0], shownBy).Text.Split(' ')[^1];
        Assert.Matches("^[0-9]+$", amount);
        Assert.Equal(string.Format(written, amount), LabelAt(game.Named("HelpPage" + page), text).Text);
    }

    static List<Element> PictureLines(Element stage) =>
        stage.Children.Where(c => c.Name is ['L', 'i', 'n', 'e', >= '0' and <= '9']).OrderBy(c => c.LocalPosition.X).ToList();

    /// <summary>The picture's lines as a board description ("8 2 | 16 | 32 8 64"), read from where the blocks are drawn.</summary>
    static string Description(Element stage) => string.Join(" | ", Read(stage).Select(l => l[(l.IndexOf(':') + 1)..].Trim()));

    // The last tenth of a second of a run: every move of the picture has ended.
    static bool AtEndOfRun(HelpDemo demo, GameHarness game) => game.Host.Tweens.ActiveCount == 0 && demo.Elapsed > demo.Loop - 0.1f;

    /// <summary>The blocks standing in each line of a picture, top first, read from where they are drawn.</summary>
    static IEnumerable<string> Read(Element stage)
    {
        var blocks = stage.Children.Where(c => c.ActiveSelf && c.LocalScale.X > 0.9f && c.GetComponentInChildren<BlockContent>() != null).ToList();
        foreach (var line in PictureLines(stage))
        {
            var inside = blocks.Where(b => MathF.Abs(b.LocalPosition.X - line.LocalPosition.X) < 1f
                    && MathF.Abs(b.LocalPosition.Y - line.LocalPosition.Y) < line.Size.Y / 2f)
                .OrderByDescending(b => b.LocalPosition.Y)
                .Select(b => b.GetComponentInChildren<BlockContent>()!.number.Text);
            yield return line.Name + ": " + string.Join(" ", inside);
        }
    }

    [Fact]
    public void Closed_pages_leave_nothing_running_and_an_idle_menu_allocates_nothing()
    {
        using var game = Menu(Seen);
        game.OpenMenu();
        game.WaitForAnalytics();
        game.TapControl("HelpButton");
        game.TapControl("HelpNextButton");
        game.Host.RunSeconds(2);
        Assert.True(game.Host.Tweens.ActiveCount > 0, "the picture moves while its page is shown");
        game.TapControl("HelpCloseButton");
        game.WaitForUncovered();
        Assert.Equal((0, 0), (game.Host.Tweens.ActiveCount, game.Host.Routines.ActiveRoutineCount));
        game.Host.RunFrames(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.RunFrames(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Every text of the pages, the block labels of the pictures included, is drawn at least 22 layout
    /// units high: 11 pixels at the smallest window, 360x640, which shows the 720x1280 layout at half size.
    /// A picture's blocks are measured at their full size, as they stand between their pops.
    /// </summary>
    [Fact]
    public void No_text_of_the_pages_is_smaller_than_eleven_pixels_at_the_smallest_window()
    {
        using var game = Menu(Seen);
        game.OpenMenu();
        game.TapControl("HelpButton");
        var overlay = game.Named(HelpPageView.Name);
        var small = new List<string>();
        int seen = 0;
        for (int page = 1; page <= 6; page++)
        {
            foreach (var label in Labels(overlay))
            {
                seen++;
                float scale = 1f;
                for (var e = label.Element.Parent; e != null && e != overlay; e = e.Parent)
                    if (e.GetComponentInChildren<BlockContent>() is not { } block || block.Element.Parent != e) scale *= e.LocalScale.Y;
                if (label.FontSize * scale < 22f) small.Add($"page {page}: '{label.Text}' at {label.FontSize * scale:0.0} units");
            }
            if (page < 6) game.TapControl("HelpNextButton");
        }
        Assert.True(seen > 6 * 5, "the pages' texts were not found");
        Assert.Empty(small);
    }

    static IEnumerable<Label> Labels(Element e)
    {
        if (!e.ActiveSelf) yield break;
        if (e.GetComponent<Label>() is { } label) yield return label;
        foreach (var child in e.Children)
            foreach (var l in Labels(child)) yield return l;
    }
}
