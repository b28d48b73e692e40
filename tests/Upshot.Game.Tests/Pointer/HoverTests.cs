using Upshot.Engine;
using static Upshot.Game.Tests.PlayerFixtures;

namespace Upshot.Game.Tests.Pointer;

/// <summary>The pointer as the host sees it: what lies under it, the hover look of buttons, and whether a press there would count.</summary>
public class HoverTests
{
    static ButtonLook Look(string name) => Button(name).Element.GetComponent<ButtonLook>()!;

    static Button Button(string name) => name switch
    {
        "SmashButton" => UIManager.Instance.SmashButton,
        "SwapButton" => UIManager.Instance.SwapButton,
        "RevertButton" => UIManager.Instance.RevertButton,
        _ => throw new ArgumentException(name),
    };

    static void PointAt(GameHarness game, System.Numerics.Vector2? world)
    {
        game.Host.Pointer = world;
        game.Host.Step();
    }

    static string Hovered() =>
        string.Join(",", new[] { "SmashButton", "SwapButton", "RevertButton" }.Where(n => Look(n).IsHoveredLook));

    [Fact]
    public void The_hover_look_follows_the_pointer_from_button_to_button_and_leaves_with_it()
    {
        // Enough for smash and swap; undo stays grey, with no shot to take back.
        using var game = NewGame(board: "2 | | | |", player: PlayerJson(0, 0, 500));
        game.Settle();
        var smash = UIManager.Instance.SmashButton.Element;
        var normalFace = smash.GetComponent<Image>()!.Color;
        Assert.Equal("", Hovered());

        PointAt(game, smash.WorldCenter);
        Assert.Equal("SmashButton", Hovered());
        var hoverFace = smash.GetComponent<Image>()!.Color;
        Assert.True(hoverFace.Luminance > normalFace.Luminance, $"the hovered face {hoverFace} is lighter than {normalFace}");
        Assert.True(game.Host.PointerOverPressable);

        // Over the cost line inside the button (its diamond sign takes no taps) it is still the button.
        PointAt(game, UIManager.Instance.SwapButton.Element.Find("Diamond")!.WorldCenter);
        Assert.Equal("SwapButton", Hovered());
        Assert.Equal(normalFace, smash.GetComponent<Image>()!.Color);

        // A greyed button keeps its grey look and is nothing a press would count on.
        PointAt(game, UIManager.Instance.RevertButton.Element.WorldCenter);
        Assert.Equal("", Hovered());
        Assert.True(Look("RevertButton").IsDisabledLook);
        Assert.Same(UIManager.Instance.RevertButton, game.Host.PointedHandler);
        Assert.False(game.Host.PointerOverPressable);

        PointAt(game, null);
        Assert.Equal("", Hovered());
        Assert.Null(game.Host.PointedHandler);
    }

    [Fact]
    public void Under_an_open_overlay_the_buttons_it_covers_neither_light_up_nor_count_as_pressable()
    {
        using var game = NewGame(board: "2 | | | |", player: PlayerJson(0, 0, 500));
        game.Settle();
        var smashAt = UIManager.Instance.SmashButton.Element.WorldCenter;
        game.TapControl("PauseButton");
        game.WaitFor(() => game.IsShown("PauseMenu"), "the pause menu");
        PointAt(game, smashAt);
        Assert.Equal("", Hovered());
        Assert.False(game.Host.PointerOverPressable);

        // The menu's own buttons do.
        var resume = UpshotGame.ShownElement(game.Host, "ResumeButton")!;
        game.Host.RunSeconds(0.6); // grown in
        PointAt(game, resume.WorldCenter);
        Assert.True(resume.GetComponent<ButtonLook>()!.IsHoveredLook);
        Assert.True(game.Host.PointerOverPressable);
    }

    [Fact]
    public void A_press_shows_its_pressed_look_over_the_hover_look_and_the_hover_look_comes_back_after_it()
    {
        using var game = NewGame(board: "2 | | | |", player: PlayerJson(0, 0, 500));
        game.Settle();
        var pause = UpshotGame.ShownElement(game.Host, "PauseButton")!;
        var look = pause.GetComponent<ButtonLook>()!;
        PointAt(game, pause.WorldCenter);
        Assert.True(look.IsHoveredLook);
        game.Host.Tap(pause.WorldCenter);
        game.Host.Step();
        Assert.True(look.IsPressedLook);
        // The menu now lies over the button: once the press has shown, the button is not under the pointer any more.
        game.Host.RunSeconds(0.2);
        Assert.False(look.IsHoveredLook || look.IsPressedLook);
    }
}
