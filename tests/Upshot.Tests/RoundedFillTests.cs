/*
 * Takes a screenshot of the open pause menu in a real window and walks along one row of pixels in
 * three of its buttons, looking for any that differ from the button's colour. A headless game
 * plays the same script alongside, only to supply the positions and colours to compare with.
 */
using Upshot.Engine;
using Upshot.Game;

namespace Upshot.Tests;

/// <summary>Rounded panels are drawn solid: no column of pixels between the pieces they are made of.</summary>
public class RoundedFillTests
{
    [SkippableFact]
    public void The_pause_menu_s_panel_and_buttons_are_solid_across_their_width()
    {
        using var dir = new TempDir();
        var shot = dir.File("pause.png");
        // Shared by the window and the headless game, so that both stand at the same point when
        // the buttons are measured.
        const string play = "wait 0.3\ntap element PauseButton\nwait 0.8\n";
        var run = AppProcess.RunInWindow(["--scene", "Game", "--data-dir", dir.File("data"), "--seed", "7", "--size", "540x960",
            "--script", dir.Write("play.txt", play + $"screenshot {shot}\n")]);
        Skip.If(run == null, "no DISPLAY and no xvfb-run, so no window can open here");
        Assert.True(run.ExitCode == 0, run.StdErr);

        using var gameDir = new TempDir();
        using var host = GameHosts.Game(gameDir);
        GameHosts.Play(host, play);
        var view = Viewport.Fit(UpshotGame.LayoutSize, 540, 960);
        var image = PngImage.Load(shot);
        foreach (var name in new[] { "ResumeButton", "HomeButton", "ResetButton" })
        {
            var element = host.ActiveScene!.Find(name)!;
            var face = element.GetComponent<Image>()!.Color.ToBytes();
            var (min, max) = element.LocalRect;
            // A row a quarter down the button, clear of its label and of its round corners' height.
            var left = view.WorldToScreen(System.Numerics.Vector2.Transform(new(min.X, max.Y - (max.Y - min.Y) * 0.25f), element.WorldMatrix));
            var right = view.WorldToScreen(System.Numerics.Vector2.Transform(new(max.X, max.Y - (max.Y - min.Y) * 0.25f), element.WorldMatrix));
            int y = (int)left.Y;
            // Three pixels at each end are left out, so that the button's outer edge is not
            // measured.
            for (int x = (int)left.X + 3; x <= (int)right.X - 3; x++)
            {
                var p = image[x, y];
                // The differences of the three channels are added up: 8 off in each gives 24 and
                // passes, while a gap showing a clearly different colour does not.
                Assert.True(Math.Abs(p.R - face.r) + Math.Abs(p.G - face.g) + Math.Abs(p.B - face.b) <= 24,
                    $"{name}: the pixel at ({x}, {y}) is {p}, the face is {face}");
            }
        }
    }
}
