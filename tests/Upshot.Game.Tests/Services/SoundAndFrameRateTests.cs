using Upshot.Engine;

namespace Upshot.Game.Tests.Services;

public class SoundAndFrameRateTests
{
    public static TheoryData<string, int, string, string[]> Shots => new()
    {
        // board, line shot into, current block, clips played
        { "| | | |", 0, "2", new[] { "shoot" } },
        { "2 | | | |", 0, "2", new[] { "shoot", "merge" } },                  // a shot followed by a merge
        { "2 | | 2 | |", 1, "2", new[] { "shoot", "merge", "merge" } },       // two neighbours: two merges in one frame
        { "4 | 8 | | |", 0, "4", new[] { "shoot", "merge", "merge" } },       // a chain: 8, then 16 a moment later
        { "64 32 64 32 64 32 2 | | | |", 0, "2", new[] { "shoot" } },          // a full line doubles its seventh block
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void Shots_and_merges_play_their_sounds_in_order_on_the_one_source_of_the_scene(string board, int line, string current, string[] clips)
    {
        using var game = new GameHarness(board: board);
        game.WaitForRestoreToSettle();
        game.Shoot(line, current);
        Assert.Equal(clips, game.Sounds);
        var plays = game.Host.Sounds.Skip(game.Host.ActiveScene!.FirstSound).ToList();
        Assert.All(plays, p => Assert.Equal("AudioManager", p.Source));
        // The shot's sound is cut by the merge when the block lands: the two never play at once.
        if (clips.Length > 1) Assert.True(plays[1].Time - plays[0].Time < GameSounds.Shared.Shoot.Length + 0.15);
    }

    [Fact]
    public void Two_quick_merges_restart_the_merge_sound_and_a_refused_shot_is_silent()
    {
        using var game = new GameHarness(board: "2 | | 2 | |");
        game.WaitForRestoreToSettle();
        game.SetCurrent("2");
        game.TapLine(1);
        game.Host.Step();
        game.TapLine(3); // the first shot is still flying: refused, without a sound
        game.Settle();
        var plays = game.Host.Sounds.Skip(game.Host.ActiveScene!.FirstSound).ToList();
        Assert.Equal(new[] { "shoot", "merge", "merge" }, plays.Select(p => p.Clip));
        Assert.Equal(plays[1].Frame, plays[2].Frame);
        Assert.Equal("| 8 | | |", game.Board);
    }

    [Fact]
    public void The_six_clips_are_short_equally_loud_and_end_in_silence()
    {
        var sounds = GameSounds.Shared;
        Assert.Equal(new[] { "shoot", "merge", "tap", "powerup", "intro", "gameover" }, sounds.All.Select(c => c.Name));
        foreach (var clip in sounds.All)
        {
            Assert.InRange(clip.Length, 0.05, 1.0);
            // The length is known before the samples are made; the samples must bear it out.
            Assert.Equal(clip.Length, clip.Samples.Length / (double)clip.SampleRate, 9);
            Assert.Equal(GameSounds.Peak, clip.Samples.Max(MathF.Abs), 3);
            Assert.Equal(0f, clip.Samples[^1], 3);
            Assert.InRange(Math.Abs(clip.Samples[0]), 0f, 0.05f); // a soft attack, no click
        }
        Assert.Equal(6, sounds.All.Select(c => c.Samples.Length).Distinct().Count());
    }

    [Theory]
    [InlineData("Menu")]
    [InlineData("Game")]
    public void Each_scene_plays_its_six_sounds_and_holds_sixty_frames_a_second_with_vertical_sync_off(string scene)
    {
        using var game = new GameHarness(start: false);
        game.StartIn(scene);
        var audio = AudioManager.Instance;
        audio.PlayShootSound();
        audio.PlayMergeSound();
        audio.PlayTapSound();
        audio.PlayPowerupSound();
        audio.PlayIntroSong();
        audio.PlayGameoverSound();
        Assert.Equal(new[] { "shoot", "merge", "tap", "powerup", "intro", "gameover" }, game.Sounds);

        var rate = game.Host.FrameRate;
        Assert.Equal(0, rate.VSyncCount);
        Assert.Equal(60, rate.TargetFrameRate);
        rate.TargetFrameRate = 30;
        game.Host.Step();
        Assert.Equal(60, rate.TargetFrameRate);
        game.Host.ActiveScene!.FindBehaviour<TargetFramerate>()!.Target = 90;
        game.Host.Step();
        Assert.Equal(90, rate.TargetFrameRate);
    }
}
