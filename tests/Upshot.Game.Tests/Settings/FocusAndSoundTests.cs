/*
 * Checks what the M key and the window's focus do to sound, to a running game and to an
 * advertisement's countdown. Two records are compared: game.Sounds lists the sounds the game set
 * off, while HeardAudio lists the clips and volumes that reached the output. Muting or losing the
 * focus may shorten the second list but not the first. Focus is switched through Host.HasFocus,
 * and RunSeconds then gives the game time to react.
 */
using AdditionalLibrary;
using Upshot.Engine;
using static Upshot.Game.Tests.PlayerFixtures;
using static Upshot.Game.Tests.SettingsFixtures;

namespace Upshot.Game.Tests.Settings;

public class FocusAndSoundTests
{
    [Fact]
    public void Muted_the_game_sends_the_output_no_sound_and_unmuted_it_sounds_again_at_its_volume()
    {
        var audio = new HeardAudio();
        using var game = WithSettings(null, audio, board: "| | | |");
        game.WaitForRestoreToSettle();
        game.Shoot(0, "2");
        Assert.Equal(["shoot"], audio.Played);

        UpshotGame.ToggleSound(); // the M key
        Assert.Equal(0f, audio.Volumes[^1]);
        game.Shoot(0, "2"); // lands on the 2: a shot and a merge, neither heard
        Assert.Equal("4 | | | |", game.Board);
        Assert.Equal(["shoot"], audio.Played);
        // The game's sounds still happen, as the rules say; only the output hears nothing.
        Assert.Equal(["shoot", "shoot", "merge"], game.Sounds);
        // Muting is saved as its own flag; step 4 stays in the file, which is how the volume can
        // return to 4 of 5, or 0.8.
        Assert.Equal(SettingsJson(false, 4, false), game.ReadFile(SaveData.SettingsFile));

        UpshotGame.ToggleSound();
        Assert.Equal(0.8f, audio.Volumes[^1], 3);
        game.Shoot(1, "8");
        Assert.Equal(["shoot", "shoot"], audio.Played);
    }

    [Fact]
    public void A_window_that_loses_the_focus_during_a_game_pauses_it_and_is_silent_until_the_focus_is_back()
    {
        var audio = new HeardAudio();
        using var game = WithSettings(null, audio, board: "2 | | | |");
        game.WaitForRestoreToSettle();
        game.SetCurrent("2");
        game.TapLine(0);
        // One frame only, so the shot is still in flight when the focus goes.
        game.Host.Step();
        Assert.Equal(["shoot"], audio.Played);

        game.Host.HasFocus = false;
        Assert.Equal(0f, audio.Volumes[^1]); // what still sounds falls silent at once
        game.Host.RunSeconds(1);
        Assert.Equal(["PauseMenu"], game.Shown());
        // The shot landed and merged under the opening menu, as after Esc; nothing of it was heard.
        Assert.Equal("4 | | | |", game.Board);
        // The tap comes from the opening pause menu and precedes the merge, because the block
        // lands after the menu has begun to open.
        Assert.Equal(["shoot", "tap", "merge"], game.Sounds);
        Assert.Equal(["shoot"], audio.Played);

        game.Host.HasFocus = true;
        Assert.Equal(0.8f, audio.Volumes[^1], 3);
        game.Host.RunSeconds(1);
        Assert.Equal(["PauseMenu"], game.Shown()); // the player comes back to the pause menu
        game.TapControl("ResumeButton");
        // The resume tap is heard, but the tap and merge missed during the silence are not played
        // afterwards.
        Assert.Equal(["shoot", "tap"], audio.Played);
    }

    /// <summary>Where the focus is lost, and what is shown after: a pause only where Esc would open one.</summary>
    public static TheoryData<string, string[]> Places => new()
    {
        { "play", ["PauseMenu"] },
        { "paused", ["PauseMenu"] },
        { "smash", ["SmashBox", "DisablePanel"] },
        { "menu", [] },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_focus_lost_pauses_only_a_game_that_Esc_would_pause_and_never_resumes_one(string place, string[] shown)
    {
        using var game = NewGame(board: "2 | | | |", player: PlayerJson(0, 0, 500));
        game.WaitForRestoreToSettle();
        // "play" has no case of its own: the game is left running as it is.
        switch (place)
        {
            case "paused":
                game.TapControl("PauseButton");
                // Lets the pause menu open fully, so losing the focus meets a game that is already
                // paused; it must neither close the menu nor add another.
                game.Host.RunSeconds(0.6);
                break;
            case "smash":
                game.TapControl("SmashButton");
                break;
            case "menu":
                game.OpenMenu();
                break;
        }
        game.Host.HasFocus = false;
        game.Host.RunSeconds(1);
        game.Host.HasFocus = true;
        game.Host.RunSeconds(1);
        // Both sides are sorted because the order in which shown parts are listed does not matter
        // here.
        Assert.Equal(shown.Order(), game.Shown().Order());
    }

    [Fact]
    public void An_advertisement_s_countdown_stands_still_while_the_window_does_not_have_the_focus()
    {
        using var game = WithSettings(null, start: false);
        game.OpenMenu();
        game.WaitForAdvertisement();
        game.TapControl("MenuAdButton");
        game.Host.RunSeconds(2);
        game.Host.HasFocus = false;
        game.Host.RunSeconds(30);
        game.Host.HasFocus = true;
        // Of 32 seconds, 2 had the focus, so 3 of the 5 are left.
        Assert.Equal("Reward in 3 s", game.ShownText("AdCountdown"));
        game.Host.RunSeconds(2.5);
        game.TapControl(AdOverlayView.CloseButtonName); // 4.5 s watched: too soon
        game.Host.Step();
        Assert.Equal("100", game.ShownText("DiamondValue"));

        // The closed advertisement has to be out of the way before the menu button can be tapped
        // again.
        game.WaitForUncovered();
        game.TapControl("MenuAdButton");
        game.Host.RunSeconds(1);
        game.Host.HasFocus = false;
        game.Host.RunSeconds(10);
        game.Host.HasFocus = true;
        // 1 second before the loss and Countdown - 1 after it make exactly the full countdown; the
        // 10 seconds between do not count. Closing at the limit itself must pay.
        game.Host.RunSeconds(AdOverlay.Countdown - 1);
        game.TapControl(AdOverlayView.CloseButtonName); // 5 s watched in all
        game.Host.RunSeconds(0.5);
        Assert.Equal($"{100 + ServiceObjects.RewardedAdGiftValue}", game.ShownText("DiamondValue"));
    }
}
