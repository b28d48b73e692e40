using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game.Tests;

/// <summary>What must hold of a board at rest, as readable complaints (none when all is well).</summary>
public static class BoardChecks
{
    /// <summary>Every block stands in the slot of its index (within a hair of rounding).</summary>
    public static IEnumerable<string> SlotErrors(IReadOnlyList<Line> lines)
    {
        for (int l = 0; l < lines.Count; l++)
            for (int i = 0; i < lines[l].blocks.Count; i++)
            {
                var e = lines[l].blocks[i].Element;
                float want = lines[l].SlotTop(i, e.Size.Y);
                if (MathF.Abs(e.LocalPosition.Y - want) > 0.01f || MathF.Abs(e.LocalPosition.X) > 0.01f)
                    yield return $"block {i} of line {l} ({lines[l].blocks[i].Label}) stands at " +
                        $"({e.LocalPosition.X:0.##}, {e.LocalPosition.Y:0.##}), its slot is at (0, {want:0.##})";
            }
    }

    /// <summary>The saved line file holds exactly the board.</summary>
    public static string? FileError(GameHarness game)
    {
        string board = game.Board;
        string expected = GameHarness.FormationJson(board);
        string actual = game.FileExists(SaveData.LineFile) ? game.ReadFile(SaveData.LineFile) : "{\"lineData\":[]}";
        if (actual.Length == 0) actual = "{\"lineData\":[]}";
        return actual == expected ? null : $"the line file holds {actual} but the board is {board}";
    }

    /// <summary>Everything that must hold whenever nothing moves or waits.</summary>
    public static List<string> AtRestErrors(GameHarness game)
    {
        var errors = new List<string>();
        var lines = game.Lines;
        for (int l = 0; l < lines.Count; l++)
        {
            if (lines[l].blocks.Count > LinesContainer.Capacity) errors.Add($"line {l} holds {lines[l].blocks.Count} blocks");
            foreach (var b in lines[l].blocks)
                if (GameHarness.Palette.FirstWithLabel(b.Label) == null) errors.Add($"line {l} holds a block labelled '{b.Label}'");
        }
        errors.AddRange(SlotErrors(lines));
        if (FileError(game) is string f) errors.Add(f);
        return errors;
    }

    public static void AssertAtRest(GameHarness game)
    {
        var errors = AtRestErrors(game);
        Assert.True(errors.Count == 0, $"board {game.Board}: {string.Join("; ", errors)}");
    }
}
