namespace Upshot.Engine;

/// <summary>A short sound: mono samples from -1 to 1 at a sample rate.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public double Length => Samples.Length / (double)SampleRate;
}

/// <summary>Where sound goes: a device in the window app, nothing in the headless host.</summary>
public interface IAudioOutput
{
    /// <summary>Plays the clip from its start on the source, replacing whatever the source was playing.</summary>
    void Play(AudioSource source, SoundClip clip);
    void Stop(AudioSource source);
}

/// <summary>No device: sounds are only recorded in the host's sound log.</summary>
public sealed class SilentAudio : IAudioOutput
{
    public void Play(AudioSource source, SoundClip clip) { }
    public void Stop(AudioSource source) { }
}

/// <summary>One played sound, for tests and bug reports.</summary>
public readonly record struct SoundPlay(long Frame, double Time, string Clip, string Source);

/// <summary>
/// A player of one sound at a time: a new play cuts off the sound still playing, even the same clip,
/// and starts the clip from its beginning.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public SoundClip? Clip;

    [RuntimeState] SoundClip? _playing;
    [RuntimeState] double _endsAt;

    /// <summary>The clip sounding now, or null once it has played to its end or was stopped.</summary>
    public SoundClip? Playing => _playing != null && Host.Time < _endsAt ? _playing : null;

    public void Play()
    {
        if (Clip == null) return;
        if (Playing != null) Host.Audio.Stop(this);
        _playing = Clip;
        _endsAt = Host.Time + Clip.Length;
        Host.RecordSound(this, Clip);
        Host.Audio.Play(this, Clip);
    }

    public void Stop()
    {
        _playing = null;
        Host.Audio.Stop(this);
    }

    protected override void OnDestroy() => Stop();
}
