/*
 * Copies the records manager's figures into a JSON snapshot, changing nothing in the manager.
 */
using System.Text.Json;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>The records in the state snapshot, and, while the game-over box is shown, the figures it shows.</summary>
static class RecordsState
{
    /// <summary>
    /// The writer must already be inside an open object, since both blocks are written as named
    /// properties.
    /// </summary>
    public static void Write(Utf8JsonWriter w, Host host)
    {
        // Without a manager neither property is written, so a reader of the snapshot must accept
        // their absence.
        if (!RecordsManager.HasInstance) return;
        var manager = RecordsManager.Instance;
        var r = manager.Records;
        w.WriteStartObject("records");
        w.WriteNumber("gamesPlayed", r.gamesPlayed);
        w.WriteNumber("bestScore", r.bestScore);
        w.WriteNumber("highestBlock", r.highestBlock);
        w.WriteNumber("longestChain", r.longestChain);
        w.WriteNumber("merges", r.merges);
        w.WriteNumber("diamondsEarned", r.diamondsEarned);
        w.WriteNumber("hints", r.hints);
        w.WriteEndObject();
        // A summary alone is not enough: unless the box is shown too, "gameOver" is left out. It
        // stands beside "records", not inside it.
        if (manager.Summary is { } s && UpshotGame.ShownElement(host, "GameoverBox") != null)
        {
            w.WriteStartObject("gameOver");
            w.WriteNumber("score", s.Score);
            w.WriteNumber("bestScore", s.BestScore);
            w.WriteBoolean("newBest", s.NewBest);
            w.WriteNumber("highestBlock", s.HighestBlock);
            w.WriteEndObject();
        }
    }
}
