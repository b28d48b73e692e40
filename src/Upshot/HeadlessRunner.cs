using Upshot.Engine;
using Upshot.Game;

namespace Upshot;

/// <summary>Runs the host with no window: one fixed step per frame, as fast as the machine goes.</summary>
public static class HeadlessRunner
{
    public static int Run(Options options, Host host, TextWriter err)
    {
        var player = options.Script != null ? new ScriptPlayer(options.Script, host, err) : null;
        var autoplay = options.Autoplay ? new Autoplay(host, options.AutoplayPowerups, watchable: false) : null;
        var stats = options.Stats ? new FrameStats { CountsPageFaults = true } : null;
        stats?.Mark();
        for (long frame = 0; ; frame++)
        {
            if (QuitSignals.Requested) break;
            if (options.Frames is long limit && frame >= limit) break;
            if (player != null && options.Frames == null && player.Finished) break;
            // Without --frames the bot plays until it has nothing more to do.
            if (autoplay != null && options.Frames == null && autoplay.Finished) break;
            player?.NextFrame(); // screenshots were refused when the script was read
            autoplay?.BeforeStep();
            host.Step(host.FixedDeltaTime);
            stats?.Mark();
        }
        if (stats != null) err.WriteLine(stats.Summary("steps run"));
        if (player is { Finished: false } && !QuitSignals.Requested) err.WriteLine($"upshot: warning: --frames {options.Frames} ended the game before the script did");
        return 0;
    }
}
