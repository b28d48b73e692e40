using AdditionalLibrary;

namespace Upshot.Game.Tests.Board;

/// <summary>
/// A game can be closed at any moment of a chain. The line file must then hold a board worth what was
/// shot into it, never a merged block beside the neighbours that are still sliding into it, and a
/// restart from it must end the chain the way the player would have seen it end.
/// </summary>
public class QuitDuringChainTests
{
    static long Total(string lineFile) =>
        lineFile.Length == 0 ? 0 : SaveJson.TryRead<LineFormationData>(lineFile)!.lineData.Sum(d => (long)d.blockValue);

    public static TheoryData<string, int, string, string> Chains => new()
    {
        // restored board, shot line, shot label, board at the end of the chain
        { "256 128 64 32 | | | |", 0, "32", "512 | | | |" },
        { "4 | | 4 | |", 1, "4", "| 16 | | |" },        // two neighbours at once: x4
        { "2 | 16 8 | 2 | |", 1, "8", "2 | 32 | 2 | |" }, // the merged block moves up and merges again
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void At_every_frame_of_a_chain_the_line_file_is_worth_the_blocks_and_a_restart_from_it_ends_the_chain(
        string board, int line, string shot, string end)
    {
        var files = new List<string>();
        long before, after;
        using (var game = new GameHarness(board: board))
        {
            game.WaitForRestoreToSettle();
            before = Total(game.ReadFile(SaveData.LineFile));
            game.SetCurrent(shot);
            game.TapLine(line);
            game.Host.Step();
            while (!game.AtRest)
            {
                var text = game.ReadFile(SaveData.LineFile);
                if (files.Count == 0 || files[^1] != text) files.Add(text);
                game.Host.Step();
            }
            Assert.Equal(end, game.Board);
            after = Total(GameHarness.FormationJson(end));
        }
        // Before the shot is first examined the file is the board before it; from then on it is worth
        // what the chain makes, whatever part of it is still sliding.
        Assert.True(files.Count >= 2, "the chain saved nothing");
        foreach (var text in files)
            Assert.True(Total(text) == before || Total(text) == after, $"the line file held {text}, worth {Total(text)}; the board was worth {before} and then {after}");

        foreach (var text in files.Skip(1))
        {
            using var again = new GameHarness(prepareDataDir: dir => File.WriteAllText(dir + SaveData.LineFile, text));
            again.Settle();
            Assert.Equal(end, again.Board);
            Assert.Equal(GameHarness.FormationJson(end), again.ReadFile(SaveData.LineFile));
        }
    }

    /// <summary>
    /// From the tap to the board at rest, a quit after any frame leaves the shot block somewhere: still
    /// the current block, with the board as it was before the shot, or on the board, which then plays on
    /// to the end the live game reached. Never neither: a shot that has landed but is not yet examined
    /// is the moment to watch, when the supply has already moved on.
    /// </summary>
    [Fact]
    public void A_quit_at_any_frame_of_a_shot_keeps_the_shot_block_as_the_current_block_or_on_the_board()
    {
        const string board = "256 128 64 32 | | | |";
        using var game = new GameHarness(board: board,
            prepareDataDir: dir => File.WriteAllText(dir + SaveData.SupplyFile, "{\"current\":32,\"next\":2}"));
        game.WaitForRestoreToSettle();
        Assert.Equal(("32", "2"), (game.Current.Label, game.Next.Label));
        game.TapLine(0);
        // The 32 meets the 32, and each double meets its equal above it: 64, 128, 256 and 512 score.
        var before = (board, "32", "0");
        var after = ("512 | | | |", "2", (64 + 128 + 256 + 512).ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (int frames = 1; ; frames++)
        {
            game.Host.Step();
            bool atRest = game.AtRest; // read while this game is the one running
            var ended = EndAfterQuit(game);
            Assert.True(ended == before || ended == after,
                $"a quit {frames} frames after the tap came back to {ended}: neither the game before the shot nor the one it led to");
            if (atRest) break;
        }
        game.Host.Step();
        Assert.Equal(after, (game.Board, game.Current.Label, PlayerFixtures.Score));
    }

    /// <summary>Where a game started again from the files as they stand ends once it has settled: its board, current block and score.</summary>
    static (string Board, string Current, string Score) EndAfterQuit(GameHarness game)
    {
        using var again = game.StartAgain();
        again.Settle();
        return (again.Board, again.Current.Label, PlayerFixtures.Score);
    }

    [Fact]
    public void A_block_on_its_way_into_one_merged_block_merges_into_no_other()
    {
        // Two examinations in one frame, as when the blocks a gap move carried up are examined together:
        // the middle 2 goes into the left one, and the right one finds no equal neighbour left.
        using var game = new GameHarness(board: "2 | 2 | 2 | |");
        Assert.True(CheckBlock.Instance.Check(0, game.BlockAt(0, 0)));
        Assert.False(CheckBlock.Instance.Check(2, game.BlockAt(2, 0)));
        game.Settle();
        Assert.Equal("4 | | 2 | |", game.Board);
        Assert.Equal(GameHarness.FormationJson("4 | | 2 | |"), game.ReadFile(SaveData.LineFile));
        Assert.Equal("4", game.ShownText("Score"));
    }
}
