using Upshot.Engine;

namespace Upshot.Game;

/// <summary>How one game went.</summary>
public readonly record struct GameSummary(int Highest, long Score, int Shots, int Unlocks, int Retirements, int DiamondsEarned, int DiamondsSpent);

/// <summary>
/// A whole game played on the rules model alone, from an empty board and a new player's progress: blocks
/// drawn from the window, unlocks above the highest number unlocked so far, and on every third unlock the
/// retirement of the window's smallest kind. Thousands of games a second, for figures of the players; the
/// balance command plays the real game instead.
/// </summary>
public static class ModelGame
{
    /// <summary>The first unlock is the first number above this one.</summary>
    public const int FirstUnlockAbove = 256;

    public static GameSummary Play(RulesModel model, Player player, ulong seed, int maxShots = 100_000)
    {
        var random = new GameRandom(seed);
        int windowStart = 0;
        int Draw() => random.Range(windowStart, windowStart + BlockCreator.WindowSize);
        var board = new BoardState();
        int current = Draw(), next = Draw();
        int lastUnlocked = FirstUnlockAbove, unlocks = 0, retirements = 0, highest = 0, shots = 0;
        long score = 0;
        while (shots < maxShots)
        {
            int line = player.ChooseLine(new Turn(board, current, next, windowStart));
            if (line < 0) break;
            var outcome = model.Shoot(board, line, current, out board);
            shots++;
            score += outcome.Score;
            highest = Math.Max(highest, model.NumberOf(current));
            current = next;
            next = Draw();
            while (outcome.Highest > lastUnlocked)
            {
                // One unlock for the cascade, at its first new number; the highest it reached counts as unlocked.
                lastUnlocked = outcome.Highest;
                highest = Math.Max(highest, outcome.Highest);
                unlocks++;
                // Near the top of the palette no kind is left to join the draw, and the window stays.
                if (unlocks % LevelUp.UnlocksPerRetirement != 0 || windowStart + BlockCreator.WindowSize >= model.Kinds) break;
                int retired = windowStart;
                outcome = model.Retire(board, retired, out board);
                score += outcome.Score;
                retirements++;
                if (current == retired) current = Draw();
                if (next == retired) next = Draw();
                windowStart++;
            }
            highest = Math.Max(highest, outcome.Highest);
        }
        return new(highest, score, shots, unlocks, retirements, unlocks * LevelUp.UnlockReward, 0);
    }
}
