using System.Buffers;
using System.Text;
using Upshot.Engine;

namespace Upshot.Engine.Tests;

/// <summary>
/// The record through which a frame's several files reach the disk as one moment: whole records are
/// read back exactly and applied at the next start; any other bytes are no record and change nothing;
/// a frame the disk refuses is kept and written, whole, once it can be.
/// </summary>
public class SaveCommitTests
{
    static readonly CommittedFile[] Frame =
    [
        new("LineData.json", "{\"lineData\":[{\"lineNum\":1,\"blockValue\":512}]}"),
        new("UnlockData.json", ""),
        new("Notes.txt", "two\nlines, é and a length-like 12\n"),
    ];

    static byte[] Encoded(CommittedFile[] files)
    {
        var buffer = new ArrayBufferWriter<byte>();
        SaveCommit.Encode(buffer, files);
        return buffer.WrittenSpan.ToArray();
    }

    [Fact]
    public void A_whole_record_reads_back_as_its_files_and_every_cut_or_changed_byte_makes_it_no_record()
    {
        var bytes = Encoded(Frame);
        Assert.Equal(Frame, SaveCommit.TryDecode(bytes));
        Assert.Equal([], SaveCommit.TryDecode(Encoded([])));
        // A disk that kept only part of the record, or changed a byte of it, holds no moment at all.
        for (int length = 0; length < bytes.Length; length++)
            Assert.Null(SaveCommit.TryDecode(bytes.AsSpan(0, length)));
        for (int at = 0; at < bytes.Length; at++)
        {
            var changed = (byte[])bytes.Clone();
            changed[at] ^= 0x20;
            Assert.Null(SaveCommit.TryDecode(changed));
        }
        Assert.Null(SaveCommit.TryDecode([.. bytes, (byte)'\n']));
    }

    [Theory]
    [InlineData("../PlayerData.json")]
    [InlineData("sub/PlayerData.json")]
    [InlineData("C:\\PlayerData.json")]
    [InlineData("..")]
    [InlineData("")]
    public void A_record_never_names_a_file_outside_its_directory(string name)
    {
        Assert.Throws<ArgumentException>(() => Encoded([new CommittedFile(name, "x")]));
        // Nor is one read that does, however right its hash.
        Assert.Null(SaveCommit.TryDecode(Forged($"upshot-commit 1\n1\n{name}\n1\nx\n")));
        Assert.NotNull(SaveCommit.TryDecode(Forged("upshot-commit 1\n1\nPlayerData.json\n1\nx\n")));
    }

    static byte[] Forged(string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        return [.. bytes, .. Encoding.ASCII.GetBytes(System.IO.Hashing.XxHash64.HashToUInt64(bytes).ToString("x16") + "\n")];
    }

    sealed class Dir : IDisposable
    {
        public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "upshot-commit-" + Guid.NewGuid().ToString("N"));
        public Dir() => Directory.CreateDirectory(Path);
        public string File(string name) => System.IO.Path.Combine(Path, name);
        public string Read(string name) => System.IO.File.ReadAllText(File(name));
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_start_applies_a_whole_record_and_sets_aside_any_other_before_anything_is_read()
    {
        using var dir = new Dir();
        // A stop after the record and the first file's rename: the second file is still the frame before's.
        File.WriteAllText(dir.File("LineData.json"), Frame[0].Text);
        File.WriteAllText(dir.File("UnlockData.json"), "{\"unlockedBlock\":512}");
        File.WriteAllBytes(dir.File("saves.commit"), Encoded(Frame));
        File.WriteAllText(dir.File("saves.commit.tmp"), "a later record, never finished");
        Assert.Equal(SaveCommit.Found.Applied, SaveCommit.Recover(dir.Path, "saves.commit", out var owed));
        Assert.Null(owed);
        foreach (var file in Frame) Assert.Equal(file.Text, dir.Read(file.Name));
        Assert.False(File.Exists(dir.File("saves.commit")));
        Assert.False(File.Exists(dir.File("saves.commit.tmp")));
        Assert.Equal(SaveCommit.Found.None, SaveCommit.Recover(dir.Path, "saves.commit", out _));

        // A record cut short changes no file and is kept aside, byte for byte.
        var cut = Encoded(Frame)[..40];
        File.WriteAllBytes(dir.File("saves.commit"), cut);
        File.WriteAllText(dir.File("LineData.json"), "{\"lineData\":[]}");
        Assert.Equal(SaveCommit.Found.SetAside, SaveCommit.Recover(dir.Path, "saves.commit", out _));
        Assert.Equal("{\"lineData\":[]}", dir.Read("LineData.json"));
        Assert.Equal(cut, File.ReadAllBytes(dir.File("saves.commit.corrupt")));
        Assert.False(File.Exists(dir.File("saves.commit")));
    }

    [Fact]
    public void A_frame_the_disk_refuses_is_one_moment_still_and_is_written_whole_once_it_can_be()
    {
        using var dir = new Dir();
        File.WriteAllText(dir.File("a.json"), "a0");
        File.WriteAllText(dir.File("b.json"), "b0");
        var outcomes = new List<(string Path, bool Failed)>();
        Action<string, Exception?> done = (p, e) => outcomes.Add((System.IO.Path.GetFileName(p), e != null));
        using (var host = new Host(new HostOptions { DataDirectory = dir.Path }))
        {
            // b's temporary name is taken by a directory: b cannot be written, a can.
            Directory.CreateDirectory(dir.File("b.json.tmp"));
            host.Saves.Write(dir.File("a.json"), "a1", done);
            host.Saves.Write(dir.File("b.json"), "b1", done);
            host.Step();
            host.Saves.Flush();
            Assert.Contains(("b.json", true), outcomes);
            Assert.True(host.Saves.Owes);
            // The game reads the frame it played; the disk, as the next start would find it, holds the
            // frame before or this one whole, never a of one and b of the other.
            Assert.True(host.Saves.TryGetPending(dir.File("b.json"), out var pending) && pending == "b1");
            Assert.True(File.Exists(dir.File("saves.commit")), "the frame's record is not on disk while its files are half written");

            // Room again: the writer tries the owed frame by itself, with no newer frame to carry it.
            Directory.Delete(dir.File("b.json.tmp"));
            outcomes.Clear();
            var until = DateTime.UtcNow + SaveWriter.RetryDelay * 5;
            while (host.Saves.Owes && DateTime.UtcNow < until)
            {
                host.Step();
                Thread.Sleep(10);
            }
            host.Step();
            Assert.False(host.Saves.Owes, "the owed frame was never written");
            Assert.Contains(("a.json", false), outcomes);
            Assert.Contains(("b.json", false), outcomes);
            Assert.False(host.Saves.TryGetPending(dir.File("b.json"), out _));
        }
        Assert.Equal("a1", dir.Read("a.json"));
        Assert.Equal("b1", dir.Read("b.json"));
        Assert.False(File.Exists(dir.File("saves.commit")));
    }

    [Fact]
    public void A_host_made_where_the_record_cannot_be_applied_reads_the_record_and_owes_it()
    {
        using var dir = new Dir();
        File.WriteAllText(dir.File("LineData.json"), "old");
        File.WriteAllBytes(dir.File("saves.commit"), Encoded([new CommittedFile("LineData.json", "new"), new CommittedFile("b.json", "b1")]));
        Directory.CreateDirectory(dir.File("b.json.tmp"));
        using (var host = new Host(new HostOptions { DataDirectory = dir.Path }))
        {
            Assert.True(host.Saves.Owes);
            Assert.True(host.Saves.TryGetPending(dir.File("LineData.json"), out var text) && text == "new");
            Assert.True(File.Exists(dir.File("saves.commit")), "the record went before its files were written");
            Directory.Delete(dir.File("b.json.tmp"));
            host.Saves.Flush();
            Assert.False(host.Saves.Owes);
        }
        Assert.Equal("new", dir.Read("LineData.json"));
        Assert.Equal("b1", dir.Read("b.json"));
        Assert.False(File.Exists(dir.File("saves.commit")));
    }
}
