using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The end of a strike: the block bursts into pieces of its own colour and its line jolts down and
/// settles. Drawn on top of the rules and read by nothing: the pieces draw from the host's effects
/// stream, never the game's, and the jolt is over (and the line exactly home) before the blocks the
/// gap moves are looked at again, so no merge move starts from a shaken line.
/// </summary>
public sealed class SmashImpact : Manager<SmashImpact>
{
    /// <summary>Seconds the line shakes: shorter than a gap's closing and the pause before its blocks are examined.</summary>
    public const float ShakeDuration = 0.3f;
    /// <summary>The first, largest swing of the line, in layout units.</summary>
    public const float ShakeAmplitude = 12f;
    const float ShakeFrequency = 16f;
    const float ShakeDecay = 0.09f;

    public ParticleEffect Burst = null!;

    [RuntimeState] Color[] _colors = new Color[3];
    [RuntimeState] Element? _line;
    [RuntimeState] Vector2 _home;
    [RuntimeState] float _age = float.PositiveInfinity;

    protected override bool WantsUpdate => _line != null;

    /// <summary>The hammer has struck <paramref name="block"/>, which goes now.</summary>
    public static void Struck(Block block)
    {
        if (HasInstance) Instance.Strike(block);
    }

    void Strike(Block block)
    {
        var face = block.content.sprite.Color;
        _colors[0] = face;
        _colors[1] = Color.Lerp(face, Color.White, 0.35f);
        _colors[2] = Color.Lerp(face, Color.Black, 0.25f);
        Burst.Colors = _colors;
        Burst.Element.Position = block.content.Element.WorldCenter;
        Burst.Play();

        int lineNum = block.LineNum;
        var lines = LinesContainer.Instance.lines;
        if (lineNum < 0 || lineNum >= lines.Count) return;
        StopShake(); // a second strike before the first settled starts from home
        _line = lines[lineNum].Element;
        _home = _line.LocalPosition;
        _age = 0f;
        _line.LocalPosition = _home + new Vector2(0f, ShakeOffset(0f)); // on the strike's own frame
    }

    protected override void Update()
    {
        if (_line == null) return;
        _age += Host.DeltaTime;
        if (_age >= ShakeDuration || _line.IsDestroyed) { StopShake(); return; }
        _line.LocalPosition = _home + new Vector2(0f, ShakeOffset(_age));
    }

    /// <summary>Down first, as the hammer drives it, then a quickly dying bounce.</summary>
    public static float ShakeOffset(float t) =>
        t >= ShakeDuration ? 0f : -ShakeAmplitude * MathF.Exp(-t / ShakeDecay) * MathF.Sin(2f * MathF.PI * ShakeFrequency * t + MathF.PI / 2f) * (1f - t / ShakeDuration);

    void StopShake()
    {
        if (_line is { IsDestroyed: false }) _line.LocalPosition = _home;
        _line = null;
    }

    protected override void OnDestroy() => StopShake();
}
