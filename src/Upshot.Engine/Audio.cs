namespace Upshot.Engine;

/// <summary>
/// A short sound: mono samples from -1 to 1 at a sample rate. A clip may be made from a synthesizer
/// instead of samples: its length is known at once, and the samples are made the first time they
/// are asked for (a run without a sound device never asks).
/// </summary>
public sealed class SoundClip
{
    readonly Func<float[]>? _synthesize;
    readonly object? _gate;
    float[]? _samples;

    public SoundClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        _samples = samples;
        SampleCount = samples.Length;
        SampleRate = sampleRate;
    }

    /// <param name="synthesize">Makes the samples, exactly <paramref name="sampleCount"/> of them; called at most once.</param>
    public SoundClip(string name, int sampleCount, int sampleRate, Func<float[]> synthesize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Name = name;
        SampleCount = sampleCount;
        SampleRate = sampleRate;
        _synthesize = synthesize;
        _gate = new object();
    }

    public string Name { get; }
    public int SampleCount { get; }
    public int SampleRate { get; }
    public double Length => SampleCount / (double)SampleRate;

    /// <summary>True once the samples exist (always, for a clip made from samples).</summary>
    public bool HasSamples => Volatile.Read(ref _samples) != null;

    /// <summary>The samples; the first call on any thread makes them, later calls share them.</summary>
    public float[] Samples
    {
        get
        {
            var samples = Volatile.Read(ref _samples);
            if (samples != null) return samples;
            lock (_gate!)
            {
                if (_samples != null) return _samples;
                var made = _synthesize!();
                if (made.Length != SampleCount)
                    throw new InvalidOperationException($"sound {Name}: {made.Length} samples made where {SampleCount} were promised");
                Volatile.Write(ref _samples, made);
                return made;
            }
        }
    }
}

/// <summary>Where sound goes: a device in the window app, nothing in the headless host.</summary>
public interface IAudioOutput
{
    /// <summary>
    /// Hears of clips that will be played, so that a device can have their samples made before the
    /// first play needs them; without a device nothing is made. Called again with the same clips, it
    /// does nothing more.
    /// </summary>
    void Prepare(IEnumerable<SoundClip> clips);

    /// <summary>Plays the clip from its start on the source at the source's pitch, replacing whatever the source was playing.</summary>
    void Play(AudioSource source, SoundClip clip);
    void Stop(AudioSource source);

    /// <summary>
    /// The loudness of everything the output plays, from 0 (silent) to 1, the sounds already playing
    /// included. An output without a device has nothing to turn down.
    /// </summary>
    void SetVolume(float volume) { }
}

/// <summary>No device: sounds are only recorded in the host's sound log.</summary>
public sealed class SilentAudio : IAudioOutput
{
    public void Prepare(IEnumerable<SoundClip> clips) { }
    public void Play(AudioSource source, SoundClip clip) { }
    public void Stop(AudioSource source) { }
}

/// <summary>One played sound, for tests and bug reports.</summary>
/// <param name="Pitch">The playback rate the clip was played at: 1 as made, 2 an octave higher (and twice as fast).</param>
public readonly record struct SoundPlay(long Frame, double Time, string Clip, string Source, float Pitch = 1f);

/// <summary>
/// A player of one sound at a time: a new play cuts off the sound still playing, even the same clip,
/// and starts the clip from its beginning.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public SoundClip? Clip;

    /// <summary>
    /// The rate the next plays sound at: 1 as the clip was made, above 1 higher and shorter. A rise of
    /// pitch without a second clip is how a repeated sound can climb (links of a chain of merges).
    /// </summary>
    public float Pitch = 1f;

    [RuntimeState] SoundClip? _playing;
    [RuntimeState] double _endsAt;

    /// <summary>The clip sounding now, or null once it has played to its end or was stopped.</summary>
    public SoundClip? Playing => _playing != null && Host.Time < _endsAt ? _playing : null;

    public void Play()
    {
        if (Clip == null) return;
        if (Playing != null) Host.Audio.Stop(this);
        _playing = Clip;
        // A higher pitch plays the samples faster, so the sound ends sooner.
        _endsAt = Host.Time + Clip.Length / (Pitch > 0f ? Pitch : 1f);
        Host.RecordSound(this, Clip);
        // The game's sounds happen (and are logged) whatever the settings; only a silent game sends the
        // output nothing, so that nothing starts under a volume that comes back.
        if (Host.IsAudible) Host.Audio.Play(this, Clip);
    }

    public void Stop()
    {
        _playing = null;
        Host.Audio.Stop(this);
    }

    protected override void OnDestroy() => Stop();
}
