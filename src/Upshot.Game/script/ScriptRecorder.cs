using System.Globalization;
using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// Writes down a player's session as a script that replays it exactly: every tap (as its layout point)
/// and key, each after a 'wait frames N' that counts the fixed steps since the action before. The
/// window runs the game in whole fixed steps and delivers the input of a drawn frame before that
/// frame's steps, so an action is due before step <see cref="Host.Frame"/> + 1, and the script player
/// lands it there too. Each line is written out at once, so a session that ends in a crash is kept.
/// </summary>
public sealed class ScriptRecorder : IDisposable
{
    readonly TextWriter _out;
    long _lastFrame;
    bool _finished;
    bool _failed;

    public ScriptRecorder(TextWriter output, Host host)
    {
        _out = output;
        // The first scene is part of the session: a replay must start where the recording did.
        string scene = host.ActiveSceneName.Length > 0 ? $" --scene {host.ActiveSceneName}" : "";
        string seed = host.Seed.ToString(CultureInfo.InvariantCulture);
        Put($"# {UpshotGame.Title} session, recorded with --record",
            $"# replay: --seed {seed}{scene} --script FILE (add --headless to replay without a window)");
        Put("# a replay ends the same way when it starts from the same save files as this session did", $"# seed {seed}");
    }

    /// <summary>
    /// A recorder writing to a new file at <paramref name="path"/> (replacing one that is there). The file
    /// is written unbuffered under the writer's own buffer, which is emptied at every line: a write that
    /// fails leaves nothing behind that closing the file would try, and fail, to write again.
    /// </summary>
    public static ScriptRecorder Create(string path, Host host)
    {
        TextWriter output;
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
            output = new StreamWriter(file, new System.Text.UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the recording cannot be written, so this session is not recorded: {DataFiles.Reason(e)}");
            return new ScriptRecorder(TextWriter.Null, host) { _failed = true };
        }
        return new ScriptRecorder(output, host);
    }

    /// <summary>A tap at a layout point: recorded when something there takes it, and given to the host either way.</summary>
    public void Tap(Host host, Vector2 layoutPoint)
    {
        var world = host.LayoutToWorld(layoutPoint);
        // A tap on nothing changes nothing, and a replay would only warn about it.
        if (host.HitTest(world) != null)
            Write(host, new ScriptAction.TapPoint(layoutPoint).Text);
        GameInput.PointerTap(host, world);
        host.Tap(world);
    }

    /// <summary>
    /// A key of <see cref="ScriptAction.Key"/>, given to the game; recorded when it does something, since
    /// a key that does nothing changes nothing and a replay would only warn about it. The key acts at
    /// once or queues a tap for the next step, so the line still lands before the step it did.
    /// </summary>
    public void Key(Host host, int key)
    {
        if (GameInput.Press(host, key)) Write(host, new ScriptAction.Key(key).Text);
    }

    /// <summary>The Esc key: closes the topmost box that has a way back, or opens the pause menu.</summary>
    public void Escape(Host host) => Key(host, ScriptAction.EscapeKey);

    /// <summary>The M key: the sound off or on, in any scene.</summary>
    public void Mute(Host host) => Key(host, ScriptAction.MuteKey);

    /// <summary>The F11 key, or Alt+Enter: fullscreen or back to the window, in any scene.</summary>
    public void Fullscreen(Host host) => Key(host, ScriptAction.FullscreenKey);

    /// <summary>
    /// The window lost the focus, which pauses a game as Esc does. The game pauses itself; the recording
    /// says Esc, which a replay (where the window never loses the focus) takes the same way.
    /// </summary>
    public void FocusLost(Host host)
    {
        if (Game.UpshotGame.PauseTapPoint(host) != null) Write(host, "key esc");
    }

    /// <summary>The steps since the last action, so that a replay runs as many frames in all.</summary>
    public void Finish(Host host)
    {
        if (_finished) return;
        _finished = true;
        Put(WaitLine(host).Text, null);
    }

    void Write(Host host, string action) => Put(WaitLine(host).Text, action);

    /// <summary>
    /// Writes and flushes the lines. A recording that cannot be written (a full disk, a removed
    /// directory) is given up with one warning: the player's session goes on, whatever happens to its record.
    /// </summary>
    void Put(string line, string? next)
    {
        if (_failed) return;
        try
        {
            _out.WriteLine(line);
            if (next != null) _out.WriteLine(next);
            _out.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            Log.Warning($"the recording cannot be written, so it stops here: {DataFiles.Reason(e)}");
            Close();
        }
    }

    ScriptAction.WaitFrames WaitLine(Host host)
    {
        long frames = host.Frame - _lastFrame;
        _lastFrame = host.Frame;
        return new ScriptAction.WaitFrames(frames);
    }

    public void Dispose() => Close();

    void Close()
    {
        try { _out.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // already warned, or nothing was pending
    }
}
