using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game.Tests.SideBySide;

/// <summary>
/// Two games in one process at the same time, as the tests run them: each host has its own managers,
/// flags, log and saves, and nothing one game does reaches the other.
/// </summary>
public class TwoGamesTests
{
    /// <summary>A game of the pair: its board, the shot it plays and what that shot makes.</summary>
    sealed record Side(string Name, string Board, int Line, string Shot, string After, int Score, string PowerupButton,
        PowerupState.States Mode)
    {
        public GameHarness Game = null!;
    }

    static readonly string RichPlayer = SaveJson.Write(new PlayerData { score = 0, bestScore = 0, diamond = 500 });

    static GameHarness Open(Side side, bool failLineSaves) => side.Game = new GameHarness(seed: 7, board: side.Board, prepareDataDir: dir =>
    {
        File.WriteAllText(dir + SaveData.PlayerFile, RichPlayer);
        // A directory where the line file's temporary copy goes: every save of the board fails.
        if (failLineSaves) Directory.CreateDirectory(DataFiles.TempPathOf(dir + SaveData.LineFile));
    });

    static void AssertOwnGame(Side side)
    {
        var host = side.Game.Host;
        Assert.Same(host, LinesContainer.Instance.Element.Host);
        Assert.Same(host, SpawnManager.Instance.Element.Host);
        Assert.Same(host, UIButtonController.Instance.Element.Host);
        Assert.Same(host, BlockCreator.Current!.Host);
        Assert.Same(host, BlockCreator.Next!.Host);
    }

    [Fact]
    public async Task Two_games_on_two_threads_never_see_each_others_managers_flags_log_or_saves()
    {
        var a = new Side("A", "2 | | | |", 0, "2", "4 | | | |", 4, "SmashButton", PowerupState.States.Smash);
        var b = new Side("B", "| 8 | | |", 1, "8", "| 16 | | |", 16, "SwapButton", PowerupState.States.Swap);
        using var barrier = new Barrier(2);
        void Together()
        {
            if (!barrier.SignalAndWait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the other game never got here");
        }

        // Both games play in lockstep: each step below runs in both at once, or in one while the other waits.
        void Run(Side me, Side other)
        {
            bool isA = me == a;
            try
            {
                Log.Clear();
                using var game = Open(me, failLineSaves: isA);
                game.WaitForRestoreToSettle();
                Together();
                AssertOwnGame(me);
                Assert.Equal(me.Board, game.Board);
                Together();

                // A's gap move holds A's board; B shoots meanwhile.
                if (isA) Shift.MoveStarted();
                Together();
                if (isA) Assert.True(Shift.shifting);
                else
                {
                    Assert.False(Shift.shifting);
                    game.Shoot(me.Line, me.Shot);
                    Assert.Equal(me.After, game.Board);
                }
                Together();
                if (isA)
                {
                    Assert.True(Shift.shifting, "B's shot lowered A's gap flag");
                    Shift.MoveEnded();
                    game.Shoot(me.Line, me.Shot);
                    Assert.Equal(me.After, game.Board);
                }
                Together();
                Assert.Equal(me.After, game.Board);
                AssertOwnGame(me);

                // Each enters a different power-up mode at the same moment.
                game.TapControl(me.PowerupButton);
                Together();
                Assert.Equal(me.Mode, PowerupState.powerupState);
                Together();

                // A failed save is told when its outcome comes back from the writer.
                game.FlushSaves();
                var info = Log.Lines(LogLevel.Info);
                Assert.Contains($"shot: {me.Shot} into line {me.Line}", info);
                Assert.Contains($"merge: 2 blocks of {me.Shot} into {me.Score}", info);
                Assert.DoesNotContain($"shot: {other.Shot} into line {other.Line}", info);
                var warnings = Log.Lines(LogLevel.Warning);
                if (isA) Assert.Contains("cannot save", Assert.Single(warnings));
                else Assert.Empty(warnings);

                // The saves: B's board and score are in B's files; A's board file could not be written, and
                // the score saved with it waits with it, so A's files are both as they were.
                Assert.Equal(GameHarness.FormationJson(isA ? me.Board : me.After), game.ReadFile(SaveData.LineFile));
                Assert.Equal(isA ? 0 : me.Score, SaveJson.TryRead<PlayerData>(game.ReadFile(SaveData.PlayerFile))!.score);
                Together();
            }
            catch
            {
                barrier.RemoveParticipant();
                throw;
            }
        }

        var games = new[] { (a, b), (b, a) }
            .Select(p => Task.Factory.StartNew(() => Run(p.Item1, p.Item2), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default))
            .ToArray();
        await Task.WhenAll(games);
    }

    [Fact]
    public void Two_games_on_one_thread_each_see_their_own_state_while_they_step()
    {
        using var a = new GameHarness(seed: 3, board: "2 | | | |");
        using var b = new GameHarness(seed: 4, board: "| | | | 32");
        // The host that stepped last is the one the game's statics read.
        a.Host.Step();
        Assert.Same(a.Host, LinesContainer.Instance.Element.Host);
        Assert.Equal("2 | | | |", a.Board);
        b.Host.Step();
        Assert.Same(b.Host, LinesContainer.Instance.Element.Host);
        Assert.Equal("| | | | 32", b.Board);

        a.Host.Step();
        a.WaitForRestoreToSettle();
        a.Shoot(0, "2");
        b.Host.Step();
        b.WaitForRestoreToSettle();
        b.Shoot(4, "32");
        a.Host.Step();
        Assert.Equal("4 | | | |", a.Board);
        b.Host.Step();
        Assert.Equal("| | | | 64", b.Board);
        Assert.Equal(GameHarness.FormationJson("4 | | | |"), a.ReadFile(SaveData.LineFile));
        Assert.Equal(GameHarness.FormationJson("| | | | 64"), b.ReadFile(SaveData.LineFile));
    }
}
