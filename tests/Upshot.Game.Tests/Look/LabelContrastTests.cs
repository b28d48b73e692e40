using Upshot.Engine;
using static Upshot.Game.Tests.ColourVision;

namespace Upshot.Game.Tests;

/// <summary>
/// The texts of the real scenes, boxes and panels included (shown or not yet), against the face they are
/// set on: the nearest element at or above the label with a solid face, or the screen's background.
/// </summary>
public class LabelContrastTests
{
    /// <summary>Every label of a scene with the face under it; a label on a button says so.</summary>
    static List<(string Path, string Text, Color Ink, Color Face, bool OnButton)> LabelsOf(Host host)
    {
        var found = new List<(string, string, Color, Color, bool)>();
        var background = host.ActiveScene!.Find("Background")!.GetComponent<Image>()!.Color;
        void Visit(Element e, string path)
        {
            path = path + "/" + e.Name;
            if (e.GetComponent<Label>() is { } label && label.Text.Length > 0)
            {
                Color face = background;
                bool onButton = false;
                for (var up = e; up != null; up = up.Parent)
                {
                    onButton |= up.GetComponent<Button>() != null;
                    if (up.GetComponent<Image>() is { Color.A: >= 1f, Shape: not (ImageShape.Outline or ImageShape.DashedOutline) } image)
                    {
                        face = image.Color;
                        break;
                    }
                }
                found.Add((path, label.Text, label.Color, face, onButton));
            }
            foreach (var child in e.Children) Visit(child, path);
        }
        foreach (var root in host.ActiveScene.Roots) Visit(root, "");
        return found;
    }

    /// <summary>
    /// Captions, counters, titles and block labels all stand at 4.5:1 or more from their face. The labels
    /// of the coloured buttons are large, bold and on faces of their own, and are judged with the buttons.
    /// </summary>
    [Theory]
    [InlineData("Menu")]
    [InlineData("Game")]
    public void Every_text_off_the_buttons_stands_at_four_and_a_half_to_one_from_its_face(string scene)
    {
        using var game = new GameHarness(board: "2 4 8 | 16 32 | 1K | 128K | 1B", start: false);
        game.StartIn(scene);
        game.Host.RunFrames(30);
        var labels = LabelsOf(game.Host);
        Assert.Contains(labels, l => l.Text == (scene == "Menu" ? "BEST SCORE" : "BEST"));
        var faults = labels.Where(l => !l.OnButton && ContrastRatio(l.Ink, l.Face) < 4.5)
            .Select(l => $"{l.Path} \"{l.Text}\" {ContrastRatio(l.Ink, l.Face):0.00}:1")
            .ToList();
        Assert.True(faults.Count == 0, "below 4.5:1: " + string.Join("; ", faults));
    }
}
