using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// What a player who kept playing on a stuck board is told: a note above the board names the block no
/// line takes and what to do ("No line takes the 32: smash a block to make room"), the smash button is
/// lit, and a click on a full line that refuses the block shakes that line sideways, so that the click
/// is seen to have been heard. Drawn over the rules and read by nothing.
/// </summary>
public sealed class StuckGuide : Manager<StuckGuide>
{
    /// <summary>Seconds a refused line shakes, and its first, largest swing in layout units.</summary>
    public const float ShakeDuration = 0.3f;
    public const float ShakeAmplitude = 10f;
    const float ShakeFrequency = 14f;
    /// <summary>Seconds the light round the smash button takes to brighten and dim again.</summary>
    const float LightPeriod = 1.2f;

    public Label Note = null!;
    public Image SmashLight = null!;

    [RuntimeState] string _noteFor = "";
    [RuntimeState] int _noteDiamonds = -1;
    [RuntimeState] Element? _line;
    [RuntimeState] Vector2 _home;
    [RuntimeState] float _age;
    Color _light;

    protected override bool WantsUpdate => true;

    protected override void Awake()
    {
        _light = SmashLight.Color;
        Note.Element.SetActive(false);
        SmashLight.Element.SetActive(false);
    }

    /// <summary>True while the player plays on a stuck board, the box put away by keep playing.</summary>
    public static bool Stranded =>
        GameoverManager.HasInstance && GameoverManager.Instance.KeptPlaying && !GameoverManager.Instance.GameoverBox.ActiveSelf
        && PowerupState.powerupState == PowerupState.States.None && !UIButtonController.PowerupUnderWay
        && !SpawnManager.IsBoardSettling() && GameoverManager.IsStuck();

    protected override void Update()
    {
        Shake();
        bool stranded = Stranded;
        if (Note.Element.ActiveSelf != stranded) Note.Element.SetActive(stranded);
        if (!stranded)
        {
            if (SmashLight.Element.ActiveSelf) SmashLight.Element.SetActive(false);
            return;
        }
        var current = BlockCreator.Current?.GetComponent<Block>();
        string label = current?.Label ?? "";
        int diamonds = UIManager.Instance.GetDiamondNumber();
        bool canSmash = diamonds >= UIManager.SmashCost;
        // The text is built only when what it says changes: an idle frame allocates nothing.
        if (label != _noteFor || (_noteDiamonds >= UIManager.SmashCost) != canSmash)
        {
            _noteFor = label;
            Note.Text = canSmash
                ? "No line takes the " + label + ": smash a block to make room"
                : "No line takes the " + label + ": watch an ad for a smash";
        }
        _noteDiamonds = diamonds;
        if (SmashLight.Element.ActiveSelf != canSmash) SmashLight.Element.SetActive(canSmash);
        if (canSmash)
        {
            float phase = (float)(Host.Time % LightPeriod / LightPeriod);
            SmashLight.Color = _light.WithAlpha(_light.A * (0.55f + 0.45f * MathF.Cos(2f * MathF.PI * phase)));
        }
    }

    /// <summary>A click on line <paramref name="lineIndex"/>, full and not taking the current block, was refused.</summary>
    public static void Refused(int lineIndex)
    {
        if (HasInstance && !SpawnManager.IsBoardBusy()) Instance.StartShake(lineIndex);
    }

    void StartShake(int lineIndex)
    {
        var lines = LinesContainer.Instance.lines;
        if (lineIndex < 0 || lineIndex >= lines.Count) return;
        StopShake(); // a second refusal starts from home
        _line = lines[lineIndex].Element;
        _home = _line.LocalPosition;
        _age = 0f;
    }

    void Shake()
    {
        if (_line == null) return;
        _age += Host.DeltaTime;
        if (_age >= ShakeDuration || _line.IsDestroyed) { StopShake(); return; }
        _line.LocalPosition = _home + new Vector2(ShakeOffset(_age), 0f);
    }

    /// <summary>Sideways, as a head shakes no, dying away to nothing by the end.</summary>
    public static float ShakeOffset(float t) =>
        t >= ShakeDuration ? 0f : ShakeAmplitude * MathF.Sin(2f * MathF.PI * ShakeFrequency * t) * (1f - t / ShakeDuration);

    void StopShake()
    {
        if (_line is { IsDestroyed: false }) _line.LocalPosition = _home;
        _line = null;
    }

    protected override void OnDestroy() => StopShake();

    /// <summary>Builds the note into the gap above the board and the light round the smash button.</summary>
    public static void Build(Element canvas, Element managers, Button smashButton)
    {
        var guide = managers.AddBehaviour<StuckGuide>();
        guide.Note = Controls.Text(canvas, "StuckNote", "", new Vector2(0f, Layout.BoardTop + 28f), new Vector2(700f, 40f), 26f,
            Color.FromHex("#FFD54F"));
        // Beside the button, under the same parent, so it stands where the button does.
        var light = Controls.Shape(smashButton.Element.Parent!, "SmashLight", smashButton.Element.LocalPosition, smashButton.Element.Size + new Vector2(18f, 18f),
            Color.FromHex("#FFD54FE0"), ImageShape.Outline, 0.2f);
        light.LineWidth = 6f;
        guide.SmashLight = light;
    }
}
