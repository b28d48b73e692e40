using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The six sounds of a scene, all through the one audio source on this manager's element: a new
/// sound cuts off the one still playing, even when it is the same clip. Each scene holds its own
/// manager, and its sounds stop with it.
/// </summary>
public sealed class AudioManager : Manager<AudioManager>
{
    AudioSource _source = null!;
    public SoundClip ShootSound = null!;
    public SoundClip MergeSound = null!;
    public SoundClip TapSound = null!;
    public SoundClip PowerupSound = null!;
    public SoundClip IntroSound = null!;
    public SoundClip GameoverSound = null!;

    protected override void Awake() => _source = GetComponent<AudioSource>()!;

    /// <summary>A block is shot into a line.</summary>
    public void PlayShootSound() => Play(ShootSound);

    /// <summary>A neighbour block moves into a merged block.</summary>
    public void PlayMergeSound() => Play(MergeSound, MergeFeedback.HasInstance ? MergeFeedback.Instance.MergePitch : 1f);

    /// <summary>A button is tapped.</summary>
    public void PlayTapSound() => Play(TapSound);

    /// <summary>A power-up mode is chosen.</summary>
    public void PlayPowerupSound() => Play(PowerupSound);

    /// <summary>The goal guide is dismissed.</summary>
    public void PlayIntroSong() => Play(IntroSound);

    /// <summary>The game-over box opens.</summary>
    public void PlayGameoverSound() => Play(GameoverSound);

    void Play(SoundClip clip, float pitch = 1f)
    {
        _source.Clip = clip;
        _source.Pitch = pitch;
        _source.Play();
    }
}
