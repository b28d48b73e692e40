/*
 * Checks particle bursts and sound playback by driving a host through simulated time, so nothing
 * needs a display or a sound device. The burst test counts live particles as time passes, then
 * compares the host's next random number with a separately seeded twin. The sound tests give the
 * host a recording output or none at all, and compare what was recorded with the source's Playing
 * state and the host's own sound log. Each sound test uses a uniquely named temporary data
 * directory, deleted as its last step.
 */
using System.Numerics;

namespace Upshot.Engine.Tests;

public class EffectsTests
{
    [Fact]
    public void A_confetti_burst_flies_out_falls_and_ends_without_touching_the_game_s_random_source()
    {
        using var t = new TestHost((s, _) => s.AddRoot(new Element("root")));
        t.Load();
        // A twin of the host's generator, which must start from seed 1 too. Both are first drawn
        // from in the last assertion, so a single draw by the burst from the host's generator
        // would shift its sequence and break the match.
        var expected = new GameRandom(1);
        var template = new Element("confetti") { LocalPosition = new Vector2(10, 20) };
        template.AddBehaviour(new ParticleEffect { Count = 30, Direction = 90, Spread = 30, MinLife = 0.5f, MaxLife = 1f });
        var burst = Behaviour.Instantiate(template, t.Host.ActiveScene!.Roots[0]).GetComponent<ParticleEffect>()!;
        Assert.Equal(30, burst.AliveCount);
        // 0.2 s is below MinLife, so the particles are still in flight; the further 1.0 s brings
        // the total to 1.2 s, past MaxLife, when the burst must have ended.
        t.Host.RunSeconds(0.2);
        foreach (var p in burst.Particles) Assert.True(p.Position.Y > 20f, "confetti leaves upwards");
        t.Host.RunSeconds(1.0);
        Assert.False(burst.IsPlaying);
        Assert.Equal(expected.Range(0, 1000), t.Host.Random.Range(0, 1000));
    }

    /// <summary>
    /// Puts plays and stops in one list, so a test can check that the stop comes before the play
    /// that replaces it.
    /// </summary>
    sealed class Recording : IAudioOutput
    {
        public readonly List<string> Calls = new();
        public void Prepare(IEnumerable<SoundClip> clips) { }
        public void Play(AudioSource source, SoundClip clip) => Calls.Add($"play {clip.Name}");
        public void Stop(AudioSource source) => Calls.Add("stop");
    }

    [Fact]
    public void A_sound_source_plays_one_clip_at_a_time_and_stops_with_its_scene()
    {
        var output = new Recording();
        var dir = Path.Combine(Path.GetTempPath(), "upshot-audio-" + Guid.NewGuid().ToString("N"));
        using var host = new Host(new HostOptions { DataDirectory = dir, Audio = output });
        var merge = new SoundClip("merge", new float[4410], 44100); // 0.1 s
        var shoot = new SoundClip("shoot", new float[4410], 44100);
        host.RegisterScene("A", s => s.AddRoot(new Element("audio")).AddBehaviour(new AudioSource { Clip = merge }));
        var source = host.LoadSceneNow("A").Roots[0].GetComponent<AudioSource>()!;
        source.Play();
        source.Play(); // the same clip again cuts off the first
        Assert.Same(merge, source.Playing);
        source.Clip = shoot;
        source.Play(); // another clip cuts off the one still playing
        Assert.Equal(new[] { "play merge", "stop", "play merge", "stop", "play shoot" }, output.Calls);
        Assert.Same(shoot, source.Playing);
        // 0.2 s is twice the clip's 0.1 s, so it ends by itself.
        host.RunSeconds(0.2);
        Assert.Null(source.Playing); // played to its end: the next play has nothing to cut off
        source.Play();
        Assert.Equal("play shoot", output.Calls[^1]);
        // The sound log keeps a play that was cut off as well as one that ran to its end.
        Assert.Equal(new[] { "merge", "merge", "shoot", "shoot" }, host.Sounds.Select(s => s.Clip));
        // No time has passed since the last play, so the clip is still sounding when the reload
        // destroys its source.
        host.LoadSceneNow("A");
        Assert.Equal("stop", output.Calls[^1]);
        Directory.Delete(dir, true);
    }

    sealed class PitchRecording : IAudioOutput
    {
        public readonly List<float> Pitches = new();
        public void Prepare(IEnumerable<SoundClip> clips) { }
        /// <summary>
        /// Reads the pitch at the moment of the call, since the test changes it on the same source
        /// between plays.
        /// </summary>
        public void Play(AudioSource source, SoundClip clip) => Pitches.Add(source.Pitch);
        public void Stop(AudioSource source) { }
    }

    [Fact]
    public void A_source_plays_at_its_pitch_which_the_sound_log_keeps_and_a_higher_pitch_ends_sooner()
    {
        var output = new PitchRecording();
        var dir = Path.Combine(Path.GetTempPath(), "upshot-audio-" + Guid.NewGuid().ToString("N"));
        using (var host = new Host(new HostOptions { DataDirectory = dir, Audio = output }))
        {
            var clip = new SoundClip("merge", new float[4410], 44100); // 0.1 s as made
            host.RegisterScene("A", s => s.AddRoot(new Element("audio")).AddBehaviour(new AudioSource { Clip = clip }));
            var source = host.LoadSceneNow("A").Roots[0].GetComponent<AudioSource>()!;
            // (pitch, seconds later, still sounding): an octave up plays the 0.1 s in 0.05 s.
            foreach (var (pitch, after, sounding) in new[] { (1f, 0.085, true), (1f, 0.115, false), (2f, 0.035, true), (2f, 0.065, false), (1.5f, 0.055, true) })
            {
                source.Pitch = pitch;
                source.Play();
                // Time is measured from each play. The waits fall midway between 0.01 s steps:
                // 0.085 s takes nine steps, ending at 0.09 s, clear of the 0.1 s end.
                double start = host.Time;
                while (host.Time - start < after - 1e-9) host.Step(0.01f);
                // The message names the state found, the opposite of the one expected, as it shows
                // only on failure.
                Assert.True(sounding == (source.Playing != null), $"pitch {pitch}, {after} s: {(sounding ? "silent" : "still sounding")}");
            }
            Assert.Equal(new[] { 1f, 1f, 2f, 2f, 1.5f }, output.Pitches);
            Assert.Equal(new[] { 1f, 1f, 2f, 2f, 1.5f }, host.Sounds.Select(s => s.Pitch));
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task A_synthesized_clip_plays_and_logs_without_its_samples_and_makes_them_once_when_asked()
    {
        int made = 0;
        var clip = new SoundClip("tone", 4410, 44100, () =>
        {
            // Atomic, so that the count stays right even if several readers ran the maker at once.
            Interlocked.Increment(ref made);
            Thread.Sleep(20); // long enough for every reader below to arrive while the first one makes them
            return Enumerable.Range(0, 4410).Select(i => i / 4410f).ToArray();
        });
        var dir = Path.Combine(Path.GetTempPath(), "upshot-audio-" + Guid.NewGuid().ToString("N"));
        using (var host = new Host(new HostOptions { DataDirectory = dir }))
        {
            host.RegisterScene("A", s => s.AddRoot(new Element("audio")).AddBehaviour(new AudioSource { Clip = clip }));
            var source = host.LoadSceneNow("A").Roots[0].GetComponent<AudioSource>()!;
            source.Play();
            host.RunSeconds(0.05);
            Assert.Same(clip, source.Playing); // its length is known without the samples
            Assert.Equal("tone", host.Sounds.Single().Clip);
        }
        Assert.False(clip.HasSamples);
        Assert.Equal(0.1, clip.Length, 6);

        var read = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => clip.Samples)));
        Assert.Equal(1, made);
        // Every reader gets the same array, not an equal copy.
        Assert.All(read, samples => Assert.Same(read[0], samples));
        Assert.Equal(0.5f, clip.Samples[2205], 6);

        // The maker returns 99 samples where 100 were declared; the mismatch is raised when the
        // samples are read, not when the clip is constructed.
        var wrong = new SoundClip("short", 100, 44100, () => new float[99]);
        Assert.Throws<InvalidOperationException>(() => wrong.Samples);
        Directory.Delete(dir, true);
    }
}
