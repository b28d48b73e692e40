using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The "How to play" pages: one page at a time, each with its picture and a few lines, turned with
/// Next and Back (or the left and right arrows), and closed with its close button or Esc. It opens
/// from the "?" of the menu and of the pause menu, and by itself once, right after the goal card of
/// the first start: closing it the first time keeps in <see cref="SaveData.HelpFile"/> that it was
/// seen. It only covers what lies beneath, as the settings do: a game under it goes on as it was.
/// </summary>
public sealed class HelpPage : Behaviour
{
    /// <summary>The pages in reading order; only the one shown is active.</summary>
    public Element[] Pages = [];
    public Button BackButton = null!;
    public Button NextButton = null!;
    /// <summary>One dot per page; the shown page's dot is lit.</summary>
    public Image[] Dots = [];

    static readonly Color LitDot = Controls.TextColor;
    static readonly Color UnlitDot = Controls.DisabledColor;

    [RuntimeState] int _index;
    [RuntimeState] bool _seen;

    /// <summary>The page shown, 0 for the first.</summary>
    public int Index => _index;

    public bool IsOpen => Element.ActiveSelf;

    /// <summary>The "?" button: the pages from the first.</summary>
    public void Open()
    {
        AudioManager.Instance.PlayTapSound();
        Show();
    }

    /// <summary>
    /// After the goal card: the pages open by themselves unless the player has been through them once.
    /// The goal card's own sound has just played, so this one is silent. True when they opened.
    /// </summary>
    public bool OpenUnlessSeen()
    {
        if (IsOpen) return false;
        _seen = new LoadData().LoadHelpData().seen;
        if (_seen) return false;
        Show();
        return true;
    }

    public void CloseClicked()
    {
        AudioManager.Instance.PlayTapSound();
        Element.SetActive(false);
        if (_seen) return;
        // Read again: another scene's pages may have been closed since these were opened.
        if (!new LoadData().LoadHelpData().seen) new SaveData().SaveHelpData(new HelpData { seen = true });
        _seen = true;
    }

    public void NextClicked()
    {
        AudioManager.Instance.PlayTapSound();
        Turn(_index + 1);
    }

    public void BackClicked()
    {
        AudioManager.Instance.PlayTapSound();
        Turn(_index - 1);
    }

    void Show()
    {
        Turn(0);
        Element.SetActive(true);
    }

    void Turn(int index)
    {
        _index = Math.Clamp(index, 0, Pages.Length - 1);
        for (int i = 0; i < Pages.Length; i++) Pages[i].SetActive(i == _index);
        for (int i = 0; i < Dots.Length; i++) Dots[i].Color = i == _index ? LitDot : UnlitDot;
        BackButton.Interactable = _index > 0;
        NextButton.Interactable = _index < Pages.Length - 1;
    }
}
