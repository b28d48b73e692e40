/*
 * Checks the sound path without a sound device: the conversion of float samples to 16-bit, and the
 * clip names each loaded scene hands to its audio output. A recording output stands in for the
 * real one, so the test reads calls instead of listening.
 */
using Upshot.Engine;
using Upshot.Game;
using Upshot.Window;

namespace Upshot.Tests;

public class AudioTests
{
    [Fact]
    public void Float_samples_become_16_bit_pcm_clipped_at_full_scale()
    {
        float[] samples = [0f, 1f, -1f, 0.5f, -0.25f, 2f, -3f, float.NaN, float.PositiveInfinity];
        // Fits a scale of 32767 with rounding: 0.5 gives 16383.5, expected as 16384, and -0.25
        // gives -8191.75, expected as -8192. Finite overshoot clips, but NaN and infinity become
        // silence.
        short[] expected = [0, 32767, -32767, 16384, -8192, 32767, -32767, 0, 0];
        Assert.Equal(expected, RaylibAudio.Pcm16(samples));
    }

    /// <summary>An output that only writes down which clips it was told of and which it played.</summary>
    sealed class Listening : IAudioOutput
    {
        public readonly List<string> Prepared = new();
        public readonly List<string> Played = new();
        /// <summary>
        /// One joined string per call, so the list's count is the number of calls and clip order
        /// matters.
        /// </summary>
        public void Prepare(IEnumerable<SoundClip> clips) => Prepared.Add(string.Join(" ", clips.Select(c => c.Name)));
        public void Play(AudioSource source, SoundClip clip) => Played.Add(clip.Name);
        public void Stop(AudioSource source) { }
    }

    [Fact]
    public void Every_scene_tells_the_sound_output_of_the_game_s_six_clips_before_any_plays()
    {
        using var dir = new TempDir();
        var output = new Listening();
        using var host = UpshotGame.CreateHost(dir.Path, GameHosts.Seed, output, Program.FixedStep);
        host.LoadSceneNow(MenuScene.Name);
        Assert.Equal(["shoot merge tap powerup intro gameover"], output.Prepared);
        Assert.Empty(output.Played);
        host.LoadSceneNow(GameScene.Name);
        Assert.Equal(2, output.Prepared.Count);
        Assert.Equal(output.Prepared[0], output.Prepared[1]);
    }
}
