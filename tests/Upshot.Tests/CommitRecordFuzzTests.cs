using System.Buffers;
using System.Text;
using Upshot.Engine;
using Xunit.Abstractions;

namespace Upshot.Tests;

/// <summary>
/// Damaged records of a frame's saves, made at random, for the app to start on: records cut short,
/// garbled, with a byte changed, of random bytes, empty, huge, naming a file outside the data directory
/// under a right hash, whole records whose texts are themselves damaged saves, and a directory, a link
/// or a pipe in the record's place or its temporary one's. The app either refuses in one line and
/// changes nothing, or starts, applying a whole record (its files then hold its texts, or, for damaged
/// texts, are moved aside whole as any damaged save is) and setting aside anything else byte for byte,
/// with no file written outside the data directory.
///
/// CI runs a short budget; UPSHOT_FUZZ_CASES=N runs N.
/// </summary>
public class CommitRecordFuzzTests
{
    readonly ITestOutputHelper _output;

    public CommitRecordFuzzTests(ITestOutputHelper output) => _output = output;

    const string Record = "upshot.commit";

    static readonly (string Name, string Text)[] GoodTexts =
    [
        ("PlayerData.json", "{\"score\":12,\"bestScore\":40,\"diamond\":130}"),
        ("ProgressData.json", "{\"LastGainedBlock\":512,\"LastDeletedBlockIndex\":-1,\"NumOfGainedBlock\":1}"),
        ("LineData.json", "{\"lineData\":[{\"lineNum\":1,\"blockValue\":512},{\"lineNum\":2,\"blockValue\":4}]}"),
        ("UnlockData.json", ""),
        ("SupplyData.json", "{\"current\":8,\"next\":2}"),
    ];

    static byte[] Encode(IEnumerable<(string Name, string Text)> files)
    {
        var buffer = new ArrayBufferWriter<byte>();
        SaveCommit.Encode(buffer, files.Select(f => new CommittedFile(f.Name, f.Text)).ToArray());
        return buffer.WrittenSpan.ToArray();
    }

    enum Expect { Applied, SetAside, Refused }

    [Fact]
    public void Damaged_records_of_a_frames_saves_never_crash_the_game_nor_lose_a_byte()
    {
        int cases = int.TryParse(Environment.GetEnvironmentVariable("UPSHOT_FUZZ_CASES"), out var n) && n > 0 ? Math.Min(n, 2000) : 40;
        var counts = new System.Collections.Concurrent.ConcurrentDictionary<Expect, int>();
        Parallel.For(1, cases + 1, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) },
            seed => counts.AddOrUpdate(RunCase(seed), 1, (_, c) => c + 1));
        _output.WriteLine($"{cases} damaged records: " + string.Join(", ", counts.OrderBy(c => c.Key).Select(c => $"{c.Value} {c.Key}")));
        Assert.True(counts.Count == 3, "the generator no longer makes every kind of case: " + string.Join(", ", counts.Keys));
    }

    static Expect RunCase(int seed)
    {
        var random = new Random(seed);
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        var before = new Dictionary<string, string> { ["PlayerData.json"] = "{\"score\":0,\"bestScore\":40,\"diamond\":100}" };
        foreach (var (name, text) in before) File.WriteAllText(Path.Combine(data, name), text);
        var files = GoodTexts.OrderBy(_ => random.Next()).Take(random.Next(2, GoodTexts.Length + 1)).ToList();
        var whole = Encode(files);
        var path = Path.Combine(data, Record);
        byte[]? bytes = null;
        var expect = Expect.SetAside;
        bool damagedTexts = false;
        switch (random.Next(10))
        {
            case 0: bytes = whole; expect = Expect.Applied; break;
            case 1:
                // Whole, but a text in it is not a save the game can read: applied, then moved aside by the loading.
                files[0] = (files[0].Name, "{\"score\":" + new string('9', random.Next(1, 40)));
                bytes = Encode(files);
                expect = Expect.Applied;
                damagedTexts = true;
                break;
            case 2: bytes = whole[..random.Next(whole.Length)]; break;
            case 3:
                bytes = (byte[])whole.Clone();
                bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                break;
            case 4:
                bytes = new byte[random.Next(0, 300)];
                random.NextBytes(bytes);
                break;
            case 5:
                // A right hash over a name that reaches out of the directory.
                var body = Encoding.UTF8.GetBytes($"upshot-commit 1\n1\n../escaped.json\n2\n{{}}\n");
                bytes = [.. body, .. Encoding.ASCII.GetBytes(System.IO.Hashing.XxHash64.HashToUInt64(body).ToString("x16") + "\n")];
                break;
            case 6: bytes = new byte[SaveCommit.MaxBytes + 1 + random.Next(100)]; break;
            case 7: Directory.CreateDirectory(random.Next(2) == 0 ? path : path + ".tmp"); expect = Expect.Refused; break;
            case 8: File.CreateSymbolicLink(path, Path.Combine(data, "PlayerData.json")); expect = Expect.Refused; break;
            default:
                // A record's temporary file, left by a stop before its rename: nothing of its frame began.
                File.WriteAllBytes(path + ".tmp", whole[..random.Next(whole.Length)]);
                expect = Expect.Applied;
                files.Clear();
                break;
        }
        if (bytes != null) File.WriteAllBytes(path, bytes);
        var listing = Listing(dir.Path);

        var run = AppProcess.Run(["--headless", "--scene", "Game", "--frames", "2", "--seed", seed.ToString(), "--data-dir", data]);
        var lines = run.StdErr.TrimEnd('\n').Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain("   at ", run.StdErr);
        if (expect == Expect.Refused)
        {
            Assert.True(run.ExitCode == 2 && lines.Length == 1, $"case {seed}: expected one line and exit 2, got {run.ExitCode}: {run.StdErr}");
            Assert.Equal(listing, Listing(dir.Path));
            return expect;
        }
        Assert.True(run.ExitCode == 0, $"case {seed}: exit {run.ExitCode}: {run.StdErr}");
        Assert.False(File.Exists(path), $"case {seed}: the record outlived the start");
        Assert.False(File.Exists(path + ".tmp"), $"case {seed}: the record's temporary file outlived the start");
        Assert.False(File.Exists(dir.File("escaped.json")), $"case {seed}: a record wrote outside the data directory");
        if (expect == Expect.SetAside)
        {
            var aside = Directory.GetFiles(data, Record + ".corrupt*");
            Assert.True(aside.Length == 1 && File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(bytes),
                $"case {seed}: the damaged record was not set aside whole ({string.Join(", ", aside)})");
            foreach (var (name, text) in before) Assert.Equal(text, File.ReadAllText(Path.Combine(data, name)));
            return expect;
        }
        foreach (var (name, text) in files)
        {
            var target = Path.Combine(data, name);
            if (damagedTexts && name == files[0].Name)
                Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(data, name + ".corrupt*"))));
            else if (name is "PlayerData.json" or "ProgressData.json")
                Assert.Equal(text, File.ReadAllText(target));
        }
        Assert.Empty(Directory.GetFiles(data, Record + ".corrupt*"));
        return expect;
    }

    static string Listing(string root) => string.Join("\n", Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal).Select(p => p + (File.Exists(p) && !new FileInfo(p).Attributes.HasFlag(FileAttributes.ReparsePoint) ? " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(p))) : "")));
}
