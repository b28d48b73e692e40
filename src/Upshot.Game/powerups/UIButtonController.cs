using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The game scene's controls other than the lines: the power-up buttons and the back button of their
/// boxes, the pause menu with home, resume and reset, and the reward page. Holds whether the last shot
/// may be reverted.
/// </summary>
public sealed class UIButtonController : Manager<UIButtonController>
{
    /// <summary>Seconds a menu or a confirmation box takes to open or close.</summary>
    public const float MenuScaleDuration = 0.5f;

    /// <summary>The hammer rocks to this angle and back while it waits for a block.</summary>
    public const float RockAngle = 45f;
    public const float RockDuration = 1f;

    /// <summary>The two small blocks of the swap box trade places in this time, after a first pause.</summary>
    public const float LogoMoveDuration = 2f;
    public const float LogoMoveDelay = 1f;

    /// <summary>The scene the home entry leads to.</summary>
    public const string MenuScenePath = "Scenes/Menu";

    public Element DisablePanel = null!;
    public Element SmashBox = null!;
    public Element SmashIcon = null!;
    public Element SwapBox = null!;
    public Button RevertButton = null!;
    public Element RewardedPage = null!;
    public Element PauseMenu = null!;
    public Element SureResetMenu = null!;
    public Element firstLogoBlockTransform = null!;
    public Element secondLogoBlockTransform = null!;
    /// <summary>The note over the power-up buttons that says what a greyed one needs.</summary>
    public NeedToast PowerupToast = null!;
    /// <summary>The back buttons of the smash and the swap box.</summary>
    public List<Button> BackButtons = new();

    Vector2 _firstLogoHome, _secondLogoHome;

    /// <summary>True while the last shot may be reverted: it landed, merged with nothing, and still stands.</summary>
    public bool AllowRevert { get; set; }

    /// <summary>
    /// The block of the last shot has left the board: nothing is left to take back. The button is closed
    /// at once too, since on an empty board the gates leave it as it was.
    /// </summary>
    public void LastShotLeftBoard()
    {
        AllowRevert = false;
        RevertButton.Interactable = false;
    }

    /// <summary>
    /// True while a power-up is at work: a smash from the tap on its block until the block is gone, an
    /// exchange from the second mark until its merge checks ran, a revert from the press until the next
    /// block has grown. (While smash or swap mode waits for block taps the controls lie under
    /// <see cref="DisablePanel"/>.)
    /// </summary>
    public static bool PowerupUnderWay =>
        (SmashManager.HasInstance && SmashManager.Instance.IsSmashing)
        || (SwapManager.HasInstance && SwapManager.Instance.IsExchanging)
        || (RevertManager.HasInstance && RevertManager.Instance.IsReverting);

    protected override bool WantsUpdate => DisablePanel.ActiveSelf;

    protected override void Awake()
    {
        RevertButton.Interactable = false;
        AllowRevert = false;
        // A game scene left in the middle of a power-up (home from the pause menu) never came back to
        // normal play; the mode outlives the scene in its host, so each new game scene starts it afresh.
        PowerupState.powerupState = PowerupState.States.None;
        _firstLogoHome = firstLogoBlockTransform.LocalPosition;
        _secondLogoHome = secondLogoBlockTransform.LocalPosition;
    }

    /// <summary>
    /// Once the hammer is on its way (paid for) or the second block is marked (paid for when its pulse
    /// ends), the power-up goes to its end: leaving the mode then would let shots and merges reach the
    /// blocks it is moving.
    /// </summary>
    protected override void Update()
    {
        bool committed = SmashManager.Instance.IsSmashing || SwapManager.Instance.IsExchanging;
        foreach (var back in BackButtons) back.Interactable = !committed;
    }

    // ----- power-ups -----

    public void ClickSmash()
    {
        AudioManager.Instance.PlayPowerupSound();
        DisablePanel.SetActive(true);
        SmashBox.SetActive(true);
        SmashIcon.KillTweens();
        SmashIcon.RotateTo(new Vector3(0f, 0f, RockAngle), RockDuration).SetLoops(-1, LoopType.Yoyo);
        PowerupState.powerupState = PowerupState.States.Smash;
    }

    public void ClickSwap()
    {
        AudioManager.Instance.PlayPowerupSound();
        DisablePanel.SetActive(true);
        SwapBox.SetActive(true);
        var first = firstLogoBlockTransform;
        var second = secondLogoBlockTransform;
        StopLogos();
        var firstPlace = first.Position;
        var secondPlace = second.Position;
        first.MoveTo(secondPlace, LogoMoveDuration).SetDelay(LogoMoveDelay).SetLoops(-1, LoopType.Yoyo);
        second.MoveTo(firstPlace, LogoMoveDuration).SetDelay(LogoMoveDelay).SetLoops(-1, LoopType.Yoyo);
        PowerupState.powerupState = PowerupState.States.Swap;
    }

    // A press on a greyed power-up changes nothing; it only says, over the button, what the button waits for.
    public void RefusedSmash() => SayNeed(UIManager.Instance.SmashButton, Needs.Smash(UIManager.Instance.GetDiamondNumber()));

    public void RefusedSwap() => SayNeed(UIManager.Instance.SwapButton, Needs.Swap(UIManager.Instance.GetDiamondNumber()));

    public void RefusedRevert() => SayNeed(RevertButton, Needs.Revert(UIManager.Instance.GetDiamondNumber(), AllowRevert));

    /// <summary>
    /// How far above a power-up button's centre its note stands, and how tall it is: it sits on the
    /// button's top edge (half the button's 104 up) in the 33-unit gap under the row above.
    /// </summary>
    public const float ToastHeight = 32f;
    public const float ToastRise = 52f + ToastHeight / 2f;

    void SayNeed(Button button, Needs.Note? note)
    {
        if (note is not Needs.Note n) return;
        PowerupToast.Show(n.Text, n.Diamonds, button.Element.LocalPosition + new Vector2(0f, ToastRise));
    }

    public void ClickRevert()
    {
        AudioManager.Instance.PlayPowerupSound();
        PowerupState.powerupState = PowerupState.States.Revert;
        RevertManager.Instance.Revert();
    }

    /// <summary>Back to normal play: the power-up boxes close and block taps shoot again.</summary>
    public void ClickOver()
    {
        DisablePanel.SetActive(false);
        SmashBox.SetActive(false);
        SwapBox.SetActive(false);
        // Hidden boxes need no motion; the next press starts it again from the rest pose. The hammer
        // is only stopped while it rests in its box, never on its way to a block.
        if (SmashIcon.Parent == SmashBox)
        {
            SmashIcon.KillTweens();
            SmashIcon.LocalRotation = 0f;
        }
        StopLogos();
        PowerupState.powerupState = PowerupState.States.None;
        UIManager.Instance.CheckPowerupButton(); // a tap in this same frame finds the buttons open again
    }

    void StopLogos()
    {
        firstLogoBlockTransform.KillTweens();
        secondLogoBlockTransform.KillTweens();
        firstLogoBlockTransform.LocalPosition = _firstLogoHome;
        secondLogoBlockTransform.LocalPosition = _secondLogoHome;
    }

    public void ClickBackButton()
    {
        AudioManager.Instance.PlayTapSound();
        var selected = SwapManager.Instance.selectedBlocks;
        if (PowerupState.powerupState == PowerupState.States.Swap && selected.Count == 1)
        {
            selected[0].content.dashedBorder.Element.SetActive(false);
            selected.Clear();
        }
        ClickOver();
    }

    // ----- rewards -----

    /// <summary>Asks for a rewarded advertisement without waiting for it; the reward comes later, if it is granted.</summary>
    public void AdClicked()
    {
        AudioManager.Instance.PlayTapSound();
        AdsManager.Instance.ShowRewardedAd();
        AnalyticsManager.Instance.CreateAdEvent();
    }

    /// <summary>Closes the page that thanks the player for a rewarded advertisement.</summary>
    public void GotRewardClicked() => RewardedPage.SetActive(false);

    // ----- pause menu -----

    public void PauseMenuClicked()
    {
        AudioManager.Instance.PlayTapSound();
        PauseMenu.SetActive(true);
        Open(PauseMenu);
    }

    public void HomeButtonClicked()
    {
        AudioManager.Instance.PlayTapSound();
        Host.LoadScene(MenuScenePath);
        Close(PauseMenu);
    }

    /// <summary>Resume: the menu shrinks away and stays active at zero scale.</summary>
    public void PlayButtonClicked()
    {
        AudioManager.Instance.PlayTapSound();
        Close(PauseMenu);
    }

    /// <summary>Opens the reset confirmation.</summary>
    public void ResetButtonClicked()
    {
        AudioManager.Instance.PlayTapSound();
        SureResetMenu.SetActive(true);
        Open(SureResetMenu);
    }

    public void SayYesToReset()
    {
        AudioManager.Instance.PlayTapSound();
        GameoverManager.Instance.ResetGame();
        Close(SureResetMenu);
        Close(PauseMenu);
    }

    public void SayNoToReset()
    {
        AudioManager.Instance.PlayTapSound();
        Close(SureResetMenu);
    }

    // A menu pressed open while it is still closing (or the other way round) follows the later press only.
    static void Open(Element menu)
    {
        menu.KillTweens();
        menu.ScaleTo(1f, MenuScaleDuration).SetEase(Ease.OutBounce);
        menu.GetComponent<OverlayCover>()?.Opening();
    }

    static void Close(Element menu)
    {
        menu.KillTweens();
        menu.ScaleTo(0f, MenuScaleDuration).SetEase(Ease.InOutSine);
        // A shrinking menu takes no taps on its way out: the second click of a double click goes nowhere.
        menu.GetComponent<OverlayCover>()?.Closing(MenuScaleDuration);
    }
}
