using Raylib_cs;
using Upshot.Engine;

namespace Upshot.Window;

/// <summary>
/// Sound through raylib's audio device. Each clip becomes one raylib sound the first time it plays;
/// each source plays through its own alias of that sound, so that two sources can sound the same
/// clip at once and a new play on a source cuts off what that source was playing.
/// Until <see cref="Open"/> finds a device, and when there is none, it stays silent. The clips it is
/// told of ahead (<see cref="Prepare"/>) have their samples made on a worker thread once there is a
/// device, so that a first play finds them ready instead of making them in the middle of a frame.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    // Raylib's sounds are kept in objects of ours: the dictionaries' code over a reference type comes
    // compiled with the runtime, while over raylib's struct it would be compiled at the first sound.
    sealed class Loaded(Sound sound)
    {
        public readonly Sound Sound = sound;
    }

    readonly Dictionary<SoundClip, Loaded> _clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, Loaded> _playing = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<SoundClip> _known = new(ReferenceEqualityComparer.Instance);
    readonly List<SoundClip> _waiting = new();
    bool _ready;
    float _volume = 1f;
    // The device looked for on a thread of its own (see BeginOpen), and whether it opened; nothing
    // else of this object is touched there, and nothing plays until Open has taken the outcome.
    Thread? _opening;
    bool _opened;

    public bool IsReady => _ready;

    /// <summary>
    /// Starts looking for the default audio device on a thread of its own, some milliseconds that then
    /// overlap the window's opening; <see cref="Open"/> takes the outcome. Only where raylib's lines can
    /// be kept quiet for that thread alone (<see cref="RaylibLog"/>); elsewhere Open does it all.
    /// </summary>
    public void BeginOpen()
    {
        if (_ready || _opening != null || !RaylibLog.Installed) return;
        _opening = new Thread(() =>
        {
            RaylibLog.QuietOnThisThread();
            _opened = FindDevice();
        }) { IsBackground = true, Name = "sound device" };
        _opening.Start();
    }

    /// <summary>Opens the default audio device (or takes the one <see cref="BeginOpen"/> looked for); false (after one warning) when there is none.</summary>
    public bool Open()
    {
        if (_ready) return true;
        if (_opening != null)
        {
            _opening.Join();
            _opening = null;
        }
        else
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            _opened = FindDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        _ready = _opened;
        if (!_ready) Log.Warning("no audio device is ready: the game plays without sound");
        else
        {
            Raylib.SetMasterVolume(_volume); // the game may have set it before there was a device
            // Only a device plays samples: the clips are made now, off the main thread, and not at all without one.
            SynthesizeWaiting();
        }
        return _ready;
    }

    /// <summary>
    /// Opens raylib's audio device. Raylib reports a missing device itself, at warning level, which the
    /// caller keeps quiet (one line of the game's own says it all), as the system's sound library is here.
    /// </summary>
    static bool FindDevice()
    {
        SoundLibraryErrors.Silence();
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }

    public void Prepare(IEnumerable<SoundClip> clips)
    {
        foreach (var clip in clips)
            if (_known.Add(clip)) _waiting.Add(clip);
        if (_ready) SynthesizeWaiting();
    }

    /// <summary>
    /// Makes the waiting clips' samples on a thread of its own (as the analytics check's is), so the
    /// thread pool does not start for it.
    /// </summary>
    void SynthesizeWaiting()
    {
        if (_waiting.Count == 0) return;
        var clips = _waiting.ToArray();
        _waiting.Clear();
        new Thread(() => { foreach (var clip in clips) _ = clip.Samples; }) { IsBackground = true, Name = "sound synthesis" }.Start();
    }

    public void Play(AudioSource source, SoundClip clip)
    {
        if (!_ready) return;
        Stop(source);
        if (!TryGetSound(clip, out var sound)) return;
        var voice = Raylib.LoadSoundAlias(sound);
        // Each play sets its own rate: an alias keeps the last one it was given.
        Raylib.SetSoundPitch(voice, source.Pitch > 0f ? source.Pitch : 1f);
        Raylib.PlaySound(voice);
        _playing[source] = new Loaded(voice);
    }

    /// <summary>The device's master volume, which turns down the sounds already playing as well.</summary>
    public void SetVolume(float volume)
    {
        _volume = volume;
        if (_ready) Raylib.SetMasterVolume(volume);
    }

    public void Stop(AudioSource source)
    {
        if (!_ready || !_playing.Remove(source, out var voice)) return;
        Raylib.StopSound(voice.Sound);
        Raylib.UnloadSoundAlias(voice.Sound);
    }

    bool TryGetSound(SoundClip clip, out Sound sound)
    {
        if (_clips.TryGetValue(clip, out var loaded))
        {
            sound = loaded.Sound;
            return true;
        }
        sound = default;
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0) return false;
        var pcm = Pcm16(clip.Samples);
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length, // frames; the clip is mono
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The sound copies the samples into its own buffer, so the managed array may go.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound)) return false;
        _clips[clip] = new Loaded(sound);
        return true;
    }

    /// <summary>Float samples from -1 to 1 as 16-bit PCM, clipped at full scale.</summary>
    public static short[] Pcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            pcm[i] = (short)MathF.Round(s * short.MaxValue);
        }
        return pcm;
    }

    public void Dispose()
    {
        if (_opening != null)
        {
            // Looked for, never taken (the window did not open): closed as it was opened.
            _opening.Join();
            _opening = null;
            if (_opened) Raylib.CloseAudioDevice();
            _opened = false;
            return;
        }
        if (!_ready) return;
        foreach (var voice in _playing.Values)
        {
            Raylib.StopSound(voice.Sound);
            Raylib.UnloadSoundAlias(voice.Sound);
        }
        _playing.Clear();
        foreach (var loaded in _clips.Values) Raylib.UnloadSound(loaded.Sound);
        _clips.Clear();
        Raylib.CloseAudioDevice();
        _ready = false;
    }
}
