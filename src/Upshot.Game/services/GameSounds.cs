using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The game's six sounds: soft sine tones with a quick attack and a smooth decay, each brought to the
/// same loudness and ending at silence, so that a sound cut off by the next one never clicks. Every
/// scene's audio manager shares the same clips. Each clip is synthesized once, when its samples are
/// first needed: a sound device asks for them (on a worker thread, once the scenes have told it of
/// <see cref="All"/>), a run without one only logs the clips' names and never does.
/// </summary>
public sealed class GameSounds
{
    public const int SampleRate = 44100;

    /// <summary>The loudest sample of every clip: loud enough to hear, with room below full scale.</summary>
    public const float Peak = 0.6f;

    static readonly Lazy<GameSounds> _shared = new(() => new GameSounds());

    public static GameSounds Shared => _shared.Value;

    GameSounds()
    {
        Shoot = Make("shoot", 0.14, ShootTone);
        Merge = Make("merge", 0.32, MergeTone);
        Tap = Make("tap", 0.07, TapTone);
        Powerup = Make("powerup", 0.38, PowerupTone);
        Intro = Make("intro", 0.85, IntroTone);
        Gameover = Make("gameover", 0.95, GameoverTone);
    }

    /// <summary>A quick rising blip: the block takes off.</summary>
    public SoundClip Shoot { get; }
    /// <summary>A two-note chime, a fifth apart: blocks join.</summary>
    public SoundClip Merge { get; }
    /// <summary>A short soft click for buttons.</summary>
    public SoundClip Tap { get; }
    /// <summary>A rising major arpeggio: a power-up is chosen.</summary>
    public SoundClip Powerup { get; }
    /// <summary>A gentle swelling chord with a bright top note: off you go.</summary>
    public SoundClip Intro { get; }

    /// <summary>Three soft notes falling to a held low chord: the game is over, calmly.</summary>
    public SoundClip Gameover { get; }

    public IEnumerable<SoundClip> All => [Shoot, Merge, Tap, Powerup, Intro, Gameover];

    // Note frequencies in hertz.
    const double C5 = 523.25, E5 = 659.25, G5 = 783.99, C6 = 1046.50, D6 = 1174.66;

    static double ShootTone(double t)
    {
        // An exponential sweep from 420 Hz to 980 Hz over the clip; the phase is the integral of the frequency.
        const double f0 = 420, f1 = 980, length = 0.14;
        double k = Math.Log(f1 / f0) / length;
        double phase = 2 * Math.PI * f0 * (Math.Exp(k * t) - 1) / k;
        return (Math.Sin(phase) + 0.2 * Math.Sin(2 * phase)) * Envelope(t, 0.003, 0.05);
    }

    static double MergeTone(double t) =>
        Bell(t, G5, 0.09) + 0.8 * Bell(t - 0.045, D6, 0.1);

    static double TapTone(double t) =>
        Math.Sin(2 * Math.PI * 1320 * t - 8 * t) * Envelope(t, 0.002, 0.015);

    static double PowerupTone(double t)
    {
        double[] notes = [C5, E5, G5, C6];
        double sum = 0;
        for (int i = 0; i < notes.Length; i++) sum += Soft(t - 0.07 * i, notes[i], 0.09);
        return sum;
    }

    static double IntroTone(double t)
    {
        double chord = 0;
        foreach (var f in new[] { C5, E5, G5 })
            chord += Math.Sin(2 * Math.PI * f * t) * Envelope(t, 0.06, 0.3);
        return chord + 0.7 * Bell(t - 0.15, C6, 0.2);
    }

    static double GameoverTone(double t)
    {
        const double C4 = 261.63;
        double[] notes = [G5, E5, C5];
        double sum = 0;
        for (int i = 0; i < notes.Length; i++) sum += Soft(t - 0.14 * i, notes[i], 0.12);
        // The chord under the last note lingers, a little quieter.
        foreach (var f in new[] { C4, C5 / 2 * 1.5, C5 })
            sum += 0.45 * Soft(t - 0.28, f, 0.35);
        return sum;
    }

    /// <summary>A struck tone: a sine with a faint octave above it that fades faster.</summary>
    static double Bell(double t, double f, double decay) =>
        t < 0 ? 0 : (Math.Sin(2 * Math.PI * f * t) + 0.25 * Math.Sin(4 * Math.PI * f * t) * Math.Exp(-t / (decay / 2))) * Envelope(t, 0.003, decay);

    /// <summary>A rounded tone (a sine with a little third harmonic) that starts at <paramref name="t"/> = 0.</summary>
    static double Soft(double t, double f, double decay) =>
        t < 0 ? 0 : (Math.Sin(2 * Math.PI * f * t) + Math.Sin(6 * Math.PI * f * t) / 9) * Envelope(t, 0.004, decay);

    /// <summary>A linear attack to full level, then an exponential decay with the given time constant.</summary>
    static double Envelope(double t, double attack, double decay) =>
        t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    static SoundClip Make(string name, double seconds, Func<double, double> tone)
    {
        int count = (int)Math.Round(seconds * SampleRate);
        return new SoundClip(name, count, SampleRate, () => Synthesize(count, tone));
    }

    static float[] Synthesize(int count, Func<double, double> tone)
    {
        var raw = new double[count];
        double peak = 0;
        for (int i = 0; i < count; i++)
        {
            raw[i] = tone(i / (double)SampleRate);
            peak = Math.Max(peak, Math.Abs(raw[i]));
        }
        // The last 10 ms fade to silence, so the clip ends without a click whatever its decay left.
        int fade = SampleRate / 100;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            double tail = Math.Min(1.0, (count - 1 - i) / (double)fade);
            samples[i] = (float)(raw[i] / peak * Peak * tail);
        }
        return samples;
    }
}
