using Upshot.Engine;

namespace Upshot.Engine.Tests;

/// <summary>The host's writer: what a frame asks reaches the disk after the frame, once per file, and its outcome comes back on the main thread.</summary>
public class SaveWriterTests
{
    [Fact]
    public void A_file_asked_twice_in_a_frame_is_written_once_with_the_last_text_and_read_back_before_it_lands()
    {
        using var t = new TestHost();
        t.Load();
        var saves = t.Host.Saves;
        var path = Path.Combine(t.Host.DataDirectory, "a.json");
        var outcomes = new List<(string Path, Exception? Error, Host? Host)>();
        Action<string, Exception?> done = (p, e) => outcomes.Add((p, e, App.Current));

        saves.Write(path, "first", done);
        saves.Write(path, "second", done);
        // Nothing is on disk during the frame, but a reader sees the latest text asked.
        Assert.False(File.Exists(path));
        Assert.True(saves.TryGetPending(path, out var pending));
        Assert.Equal("second", pending);
        t.Host.Step();
        saves.Flush();
        Assert.Equal("second", File.ReadAllText(path));
        Assert.Equal(1, saves.Written);
        Assert.Equal([(path, (Exception?)null, (Host?)t.Host)], outcomes);
        Assert.False(saves.TryGetPending(path, out _));
        Assert.False(File.Exists(path + DataFiles.TempSuffix));
    }

    [Fact]
    public void A_failed_write_is_answered_on_the_main_thread_at_a_later_frame_and_leaves_the_old_file()
    {
        using var t = new TestHost();
        t.Load();
        var path = Path.Combine(t.Host.DataDirectory, "b.json");
        File.WriteAllText(path, "old");
        // A directory where the temporary file goes: the write cannot be made.
        Directory.CreateDirectory(path + DataFiles.TempSuffix);
        var outcomes = new List<(Exception? Error, int Thread)>();
        t.Host.Saves.Write(path, "new", (_, e) => outcomes.Add((e, Environment.CurrentManagedThreadId)));
        t.Host.Step();
        // The frame that asked has ended without an answer; the answer waits for a later frame.
        var give = DateTime.UtcNow.AddSeconds(10);
        while (t.Host.Saves.IsWriting && DateTime.UtcNow < give) Thread.Sleep(1);
        Assert.Empty(outcomes);
        t.Host.Step();
        var (error, thread) = Assert.Single(outcomes);
        Assert.True(error != null && DataFiles.IsFileError(error), $"the outcome was {error}");
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(0, t.Host.Saves.Written);
    }

    [Fact]
    public void A_host_with_saves_off_writes_nothing()
    {
        var dir = Path.Combine(Path.GetTempPath(), "upshot-engine-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new Host(new HostOptions { DataDirectory = dir, WriteSaves = false }))
            {
                host.Saves.Write(Path.Combine(dir, "c.json"), "text");
                host.Step();
                host.Saves.Flush();
                Assert.False(host.Saves.TryGetPending(Path.Combine(dir, "c.json"), out _));
            }
            Assert.Empty(Directory.GetFileSystemEntries(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
