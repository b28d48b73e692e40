/*
 * Checks rewarded advertisements from the tap on the menu's or the game's button to the payment.
 * Watched for the full countdown, an advertisement adds the gift to the diamonds, saves the player
 * file, opens the reward page and records a second event after the tap's; closed early, it leaves
 * only the tap's event. Most tests start in the menu on a prepared player file, watch for a chosen
 * number of seconds, then compare the shown number, the exact file text and the event names. Event
 * names are read only after WaitForAnalytics has been called once in the test.
 */
using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game.Tests.Services;

public class AdsTests
{
    /// <summary>
    /// Taken from the game's own constant, so the expected totals follow when the reward changes.
    /// </summary>
    const int Gift = ServiceObjects.RewardedAdGiftValue;

    /// <summary>
    /// The player file is in place before the menu opens, because the diamonds shown come from it.
    /// The caller disposes the harness.
    /// </summary>
    static GameHarness Menu(string player)
    {
        var game = new GameHarness(start: false, prepareDataDir: dir => File.WriteAllText(dir + SaveData.PlayerFile, player));
        game.OpenMenu();
        return game;
    }

    [Fact]
    public void A_reward_watched_to_the_end_in_the_menu_shows_the_page_adds_to_the_shown_diamonds_and_saves_them()
    {
        using var game = Menu(PlayerFixtures.PlayerJson(12, 340, 100));
        // Waiting here lets the event names be read straight after the reward below.
        game.WaitForAnalytics();
        // The total is built on the number shown, not on the file: another writer's diamonds are overwritten.
        game.WriteFile(SaveData.PlayerFile, PlayerFixtures.PlayerJson(13, 341, 7));

        game.WatchAdvertisement("MenuAdButton", AdOverlay.Countdown);
        Assert.False(game.IsShown(AdOverlayView.Name));
        Assert.True(game.IsShown("RewardedPage"), "the reward page follows a granted reward");
        Assert.Equal($"{100 + Gift}", game.ShownText("DiamondValue"));
        // 13 and 341 come from the rewritten file, the diamonds from the screen: a save that kept
        // the old 12 and 340, or added the gift to the file's 7, would fail here.
        Assert.Equal(PlayerFixtures.PlayerJson(13, 341, 100 + Gift), game.ReadFile(SaveData.PlayerFile));
        Assert.Equal(new[] { "ad_clicked", "get_ad_reward" }, game.AnalyticsNames());
        Assert.Equal(new[] { "intro", "tap" }, game.Sounds);

        game.TapControl("CloseRewardButton");
        Assert.False(game.IsShown("RewardedPage"));
    }

    [Fact]
    public void A_reward_watched_to_the_end_in_the_game_shows_the_games_page_and_adds_to_its_diamonds()
    {
        using var game = PlayerFixtures.NewGame(board: "2 4 | | | |", player: PlayerFixtures.PlayerJson(12, 340, 100));
        game.WaitForRestoreToSettle();
        game.WatchAdvertisement("AdButton", AdOverlay.Countdown);
        Assert.Equal(new[] { "RewardedPage" }, game.Shown());
        Assert.Equal($"{100 + Gift}", PlayerFixtures.Diamonds);
        Assert.Equal(PlayerFixtures.PlayerJson(12, 340, 100 + Gift), game.ReadFile(SaveData.PlayerFile));
        Assert.Equal(new[] { "tap" }, game.Sounds);
        game.TapControl("GotRewardButton");
        Assert.Empty(game.Shown());
        // The taps on the advertisement and on the reward page must not have shot a block into a
        // line.
        Assert.Equal("2 4 | | | |", game.Board);
        game.WaitForAnalytics();
        Assert.Equal(new[] { "ad_clicked", "get_ad_reward" }, game.AnalyticsNames());

        // Not watched to the end: nothing.
        game.WatchAdvertisement("AdButton", 1);
        Assert.Empty(game.Shown());
        Assert.Equal($"{100 + Gift}", PlayerFixtures.Diamonds);
        // The list runs on from the first advertisement, so the third entry standing last shows
        // that no reward event followed it.
        Assert.Equal(new[] { "ad_clicked", "get_ad_reward", "ad_clicked" }, game.AnalyticsNames());
    }

    [Fact]
    public void An_advertisement_closed_before_its_countdown_ends_pays_nothing_and_records_only_the_tap()
    {
        using var game = Menu(PlayerFixtures.PlayerJson(1, 2, 100));
        var before = game.ReadFile(SaveData.PlayerFile);
        // A tenth of a second short of the end, to pin the limit closely: nearly watched still
        // pays nothing.
        game.WatchAdvertisement("MenuAdButton", AdOverlay.Countdown - 0.1);
        Assert.False(game.IsShown(AdOverlayView.Name));
        Assert.False(game.IsShown("RewardedPage"));
        Assert.Equal("100", game.ShownText("DiamondValue"));
        Assert.Equal(before, game.ReadFile(SaveData.PlayerFile));
        game.WaitForAnalytics();
        Assert.Equal(new[] { "ad_clicked" }, game.AnalyticsNames());
    }

    /// <summary>The texts of the close button that a player sees: its active labels.</summary>
    static string[] CloseSays(GameHarness game) =>
        UpshotGame.ShownElement(game.Host, AdOverlayView.CloseButtonName)!.Children
            .Where(c => c.ActiveSelf && c.GetComponent<Label>() is { } l && l.Text.Length > 0)
            .Select(c => c.GetComponent<Label>()!.Text).ToArray();

    [Theory]
    [InlineData(0.0, true)]
    [InlineData(AdOverlay.Countdown - 0.1, true)]
    [InlineData(AdOverlay.Countdown + 0.1, false)]
    public void Before_the_countdown_ends_the_close_button_says_that_closing_loses_the_reward(double watched, bool early)
    {
        using var game = Menu(PlayerFixtures.PlayerJson(1, 2, 100));
        // This test taps the button itself, so it must first wait for the load; a tap before that
        // opens no advertisement.
        game.WaitForAdvertisement();
        game.TapControl("MenuAdButton");
        game.Host.RunSeconds(watched);
        Assert.Equal(early ? ["Skip: no reward"] : new[] { "×" }, CloseSays(game));
        var close = UpshotGame.ShownElement(game.Host, AdOverlayView.CloseButtonName)!;
        // The words fit the button, and the button the canvas.
        var label = close.Children.Single(c => c.ActiveSelf);
        // Single above also fails if both labels are active at once. World positions have their
        // zero at the canvas centre, so the right edge of the button (centre plus half its width)
        // may reach at most half the canvas width: 500 on a canvas 1000 wide.
        Assert.True(label.Size.X <= close.Size.X && close.WorldCenter.X + close.Size.X / 2f <= game.Host.LayoutSize.X / 2f);
        game.TapControl(AdOverlayView.CloseButtonName);
        game.Host.RunSeconds(0.5);
        Assert.Equal(early ? "100" : (100 + Gift).ToString(), game.ShownText("DiamondValue"));
    }

    /// <summary>
    /// In the second case the first reward gives int.MaxValue - 10 and the next would pass the
    /// maximum by Gift - 10, so the total stops at int.MaxValue. The case needs a gift of at least
    /// 10 to reach the limit.
    /// </summary>
    [Theory]
    [InlineData(100, 100 + 2 * Gift)]
    [InlineData(int.MaxValue - Gift - 10, int.MaxValue)] // the 32-bit file keeps its largest number instead of wrapping
    public void Two_rewards_pay_twice(int diamonds, int after)
    {
        using var game = Menu(PlayerFixtures.PlayerJson(0, 0, diamonds));
        for (int i = 0; i < 2; i++)
        {
            game.WatchAdvertisement("MenuAdButton", AdOverlay.Countdown);
            // The page is closed in each round so that the next tap on the menu button is not made
            // with it still up.
            game.TapControl("CloseRewardButton");
        }
        Assert.Equal($"{after}", game.ShownText("DiamondValue"));
        Assert.Equal(PlayerFixtures.PlayerJson(0, 0, after), game.ReadFile(SaveData.PlayerFile));
        game.WaitForAnalytics();
        Assert.Equal(new[] { "ad_clicked", "get_ad_reward", "ad_clicked", "get_ad_reward" }, game.AnalyticsNames());
    }

    [Fact]
    public void A_tap_with_no_advertisement_ready_logs_the_reason_once_and_still_records_the_tap()
    {
        using var game = Menu(PlayerFixtures.PlayerJson(0, 0, 100));
        // Guards the precondition: with an advertisement already loaded, the tap would open it and
        // the refusal would go untested.
        Assert.False(AdsManager.Instance.Service!.IsReady(ServiceObjects.RewardedId), "an advertisement takes a second to load");
        Log.Clear();
        game.TapControl("MenuAdButton");
        game.Host.Step(); // the service reports on the main thread, between frames
        Assert.Equal(new[] { LocalAdService.NotReadyReason }, Log.Lines(LogLevel.Warning));
        Assert.False(game.IsShown(AdOverlayView.Name));
        Assert.False(game.IsShown("RewardedPage"));
        Assert.Equal(new[] { "intro", "tap" }, game.Sounds);
        game.WaitForAnalytics();
        Assert.Equal(new[] { "ad_clicked" }, game.AnalyticsNames());

        // One second after start-up an advertisement is ready, and one second after each show again.
        game.WatchAdvertisement("MenuAdButton", AdOverlay.Countdown);
        // No extra wait is needed, as the next advertisement has loaded by the time the countdown
        // is over.
        Assert.True(AdsManager.Instance.Service.IsReady(ServiceObjects.RewardedId));
    }

    [Fact]
    public void Loading_the_scenes_again_leaves_one_of_each_service_and_a_reward_is_paid_once()
    {
        using var game = new GameHarness(start: false);
        game.StartIn(MenuScene.Name);
        var ads = AdsManager.Instance;
        var analytics = AnalyticsManager.Instance;
        game.StartIn(GameScene.Name);
        game.StartIn(MenuScene.Name);
        game.StartIn(MenuScene.Name);
        Assert.Same(ads, AdsManager.Instance);
        Assert.Same(analytics, AnalyticsManager.Instance);

        // Looks through the active scene and the persistent roots together, since a duplicate
        // could sit in either.
        int Count<T>() where T : Behaviour =>
            game.Host.ActiveScene!.Roots.Concat(game.Host.Persistent.Roots).Sum(r => All<T>(r));
        Assert.Equal(1, Count<AdsManager>());
        Assert.Equal(1, Count<AnalyticsManager>());
        Assert.Equal(1, Count<AdOverlay>());

        // StartIn leaves the introduction up, so it is tapped away before the advertisement button
        // is used.
        game.TapControl("Introduction");
        game.WatchAdvertisement("MenuAdButton", AdOverlay.Countdown);
        // No player file was prepared, so 100 is what a new player starts with. A reward handled
        // twice would show 100 + 2 * Gift.
        Assert.Equal($"{100 + Gift}", game.ShownText("DiamondValue"));
        game.WaitForAnalytics();
        Assert.Equal(new[] { "ad_clicked", "get_ad_reward" }, game.AnalyticsNames());
    }

    /// <summary>
    /// Counts live behaviours of type T, subclasses included, in the element and everything below
    /// it. Destroyed ones are left out because they can still be attached when the count is made.
    /// </summary>
    static int All<T>(Element e) where T : Behaviour =>
        (e.IsDestroyed ? 0 : e.Behaviours.Count(b => b is T && !b.IsDestroyed)) + e.Children.Sum(All<T>);
}
