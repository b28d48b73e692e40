using System.Text;
using AdditionalLibrary;
using Upshot.Engine;
using Xunit.Abstractions;

namespace Upshot.Game.Tests.State;

/// <summary>
/// Damaged data directories, made at random: truncated, garbled, mistyped and out-of-range save files
/// (a supply outside the draw window among them), huge ones, valid ones with members the game does not
/// know or with a member given twice, directories, links and pipes in their place, files nobody may read
/// or write, temporary files of killed saves. For each, the game either refuses to start in one line and
/// changes nothing, or starts without a crash, keeps every byte the player had (in its file, moved aside
/// whole, or, for a file holding more than its record, copied aside once), and shows and saves a board
/// that fits the board and the supply it shows.
///
/// CI runs a short budget; UPSHOT_FUZZ_CASES=10000 runs a long one. A failure names the case's seed;
/// UPSHOT_FUZZ_SEED=N runs that case alone.
/// </summary>
public class SaveFuzzTests
{
    const int DefaultCases = 150;

    static readonly string[] Labels = GameHarness.Palette.Datas.Select(d => d.Abbreviation).ToArray();

    readonly ITestOutputHelper _output;

    public SaveFuzzTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Damaged_data_directories_never_crash_the_game_nor_lose_a_byte()
    {
        var only = Environment.GetEnvironmentVariable("UPSHOT_FUZZ_SEED");
        if (only != null)
        {
            RunCase(int.Parse(only));
            return;
        }
        int cases = int.TryParse(Environment.GetEnvironmentVariable("UPSHOT_FUZZ_CASES"), out var n) && n > 0 ? n : DefaultCases;
        int refused = 0;
        for (int seed = 1; seed <= cases; seed++)
            if (RunCase(seed)) refused++;
        _output.WriteLine($"{cases} damaged data directories: {refused} refused in one line with nothing changed, {cases - refused} played with no byte lost");
        // Both roads must have been taken, or the generator has stopped making one kind of damage.
        Assert.InRange(refused, 1, cases - 1);
    }

    /// <summary>One damaged directory; true when the game refused to start on it.</summary>
    static bool RunCase(int seed)
    {
        var random = new Random(seed);
        var made = new List<string>();
        var moreThanTheRecord = new HashSet<string>();
        bool expectRefusal = false;
        try
        {
            using var game = new GameHarness(seed: (ulong)seed, start: false, helpSeen: false, prepareDataDir: dir =>
            {
                foreach (var file in SaveData.Files) expectRefusal |= Damage(random, dir + file, file, made, moreThanTheRecord);
                // The game scene neither reads nor writes the help file unless its pages are closed: it needs
                // no copy, and its bytes are looked for where they were like every other file's.
                moreThanTheRecord.Remove(SaveData.HelpFile);
                if (random.Next(6) == 0)
                {
                    var file = SaveData.Files[random.Next(SaveData.Files.Count)];
                    expectRefusal |= DamageTemp(random, dir + file + ".tmp", made);
                }
            });
            var before = DirSnapshot.Take(game.DataDir);
            var originals = SaveData.Files
                .Where(f => Entries.KindOf(game.PathOf(f)) == EntryKind.File && Readable(game.PathOf(f)))
                .ToDictionary(f => f, f => File.ReadAllBytes(game.PathOf(f)));

            var why = SaveFileCheck.Check(game.DataDir);
            Assert.True((why != null) == expectRefusal, $"expected {(expectRefusal ? "a refusal" : "a start")}, got: {why ?? "a start"}");
            if (why != null)
            {
                Assert.DoesNotContain('\n', why);
                Assert.Equal(before, DirSnapshot.Take(game.DataDir));
                return true;
            }

            game.Start();
            new LoadData().LoadPlayerData(); // the score display reads it when the game scene starts
            // The settings the game plays with are those of a usable settings file, else the defaults (a file
            // larger than any save is not read at all).
            var settings = originals.TryGetValue(SaveData.SettingsFile, out var settingsBytes) && settingsBytes.Length <= LoadData.MaxFileBytes
                && SaveJson.TryRead<SettingsData>(System.Text.Encoding.UTF8.GetString(settingsBytes)) is { } read && LoadData.IsUsable(read)
                ? read : new SettingsData();
            Assert.Equal(settings.sound ? settings.volume / 5f : 0f, game.Host.Volume, 3);
            Assert.Equal(settings.fullscreen, game.Host.Fullscreen);
            // Once the restored board has settled its equal neighbours merge, and the board and the score
            // are saved, so every file's bytes are looked for as the first frame left them. A usable unlock
            // file is the game's to carry on from its first frame (one whose reward reached the player file
            // is spent at once), so only an unusable one must still be there or moved aside.
            // A usable unlock that can go no further (a kept retirement the game cannot carry out) is
            // recorded in the progress at once, so with one the progress file is the game's from that frame.
            bool unlockCarriedOn = originals.TryGetValue(SaveData.UnlockFile, out var unlockBytes) && IsUsableUnlock(unlockBytes);
            foreach (var (file, bytes) in originals)
                if (!(file == SaveData.UnlockFile && unlockCarriedOn) && !(file == SaveData.ProgressFile && unlockCarriedOn))
                    AssertKept(game, file, bytes);
            foreach (var file in moreThanTheRecord) AssertCopiedAsideOnce(game, file, originals[file]);
            var takenUp = originals.Where(o => File.Exists(game.PathOf(o.Key))
                && File.ReadAllBytes(game.PathOf(o.Key)).AsSpan().SequenceEqual(o.Value)).Select(o => o.Key).ToHashSet();
            game.Host.RunSeconds(0.6);
            AssertBoardFits(game);

            for (int shot = 0; shot < 4; shot++)
            {
                game.TapLine(random.Next(5));
                game.Settle();
                AssertBoardFits(game);
                var slots = BoardChecks.SlotErrors(game.Lines).ToList();
                Assert.True(slots.Count == 0, $"after shot {shot + 1}: {string.Join("; ", slots)}; board {game.Board}");
            }
            // A file the game took up as it was now belongs to the game: play updates the score, the
            // diamonds and the unlocks in it. What it moved aside must still be there, whole.
            foreach (var (file, bytes) in originals)
                if (file != SaveData.LineFile && !takenUp.Contains(file) && !(file == SaveData.UnlockFile && IsUsableUnlock(bytes))
                    && !(file == SaveData.ProgressFile && unlockCarriedOn))
                    AssertKept(game, file, bytes);
            // The game's saves have left out what it does not know; the copy made before them holds it.
            foreach (var file in moreThanTheRecord) AssertCopiedAsideOnce(game, file, originals[file]);
            if (game.FileExists(SaveData.LineFile))
            {
                var saved = game.ReadFile(SaveData.LineFile);
                // A file holding more than its record that no shot has saved over yet (a stuck board takes
                // none) holds the board in its record; so does a garbled file that still reads as a record
                // with a member the game does not know (it too was kept aside and played from).
                if (originals.TryGetValue(SaveData.LineFile, out var lineBytes)
                    && File.ReadAllBytes(game.PathOf(SaveData.LineFile)).AsSpan().SequenceEqual(lineBytes)
                    && SaveJson.TryRead<LineFormationData>(saved) is { } record)
                    saved = SaveJson.Write(record);
                Assert.Equal(GameHarness.FormationJson(game.Board), saved);
            }
            // The supply shown is the supply kept (in its record, when no draw has saved over a file that
            // holds more than that).
            if (game.FileExists(SaveData.SupplyFile))
            {
                var kept = game.ReadFile(SaveData.SupplyFile);
                if (moreThanTheRecord.Contains(SaveData.SupplyFile) && File.ReadAllBytes(game.PathOf(SaveData.SupplyFile)).AsSpan().SequenceEqual(originals[SaveData.SupplyFile]))
                    kept = SaveJson.Write(SaveJson.TryRead<SupplyData>(kept)!);
                Assert.Equal(SaveJson.Write(new SupplyData
                {
                    current = GameHarness.Entry(game.Current.Label).Number,
                    next = GameHarness.Entry(game.Next.Label).Number,
                }), kept);
            }
            // Whatever chain the files held has gone on and ended with the board's examinations: nothing is
            // under way on a board at rest (unless the file held more than its record and no copy of it could
            // be kept, when the game leaves it as it was).
            if (game.FileExists(SaveData.ChainFile)
                && !(moreThanTheRecord.Contains(SaveData.ChainFile) && File.ReadAllBytes(game.PathOf(SaveData.ChainFile)).AsSpan().SequenceEqual(originals[SaveData.ChainFile])))
                Assert.Equal("", game.ReadFile(SaveData.ChainFile));
            Assert.Empty(Directory.GetFileSystemEntries(game.DataDir, "*.tmp"));
            return false;
        }
        catch (Exception e)
        {
            throw new Xunit.Sdk.XunitException($"fuzz case {seed} (UPSHOT_FUZZ_SEED={seed}) with {string.Join("; ", made)}:\n{e}");
        }
    }

    static bool IsUsableUnlock(byte[] bytes) =>
        SaveJson.TryRead<UnlockData>(Encoding.UTF8.GetString(bytes)) is { } unlock && LoadData.IsUsable(unlock);

    static bool Readable(string path)
    {
        try
        {
            using var _ = File.OpenRead(path);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The file's bytes are where they were, or moved aside whole under a .corrupt name.</summary>
    static void AssertKept(GameHarness game, string file, byte[] bytes)
    {
        var path = game.PathOf(file);
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        foreach (var aside in Directory.GetFiles(game.DataDir, Path.GetFileName(path) + ".corrupt*"))
            if (File.ReadAllBytes(aside).AsSpan().SequenceEqual(bytes)) return;
        Assert.Fail($"the {bytes.Length} bytes of {file} are neither in it nor in a copy moved aside; the board is {game.Board}");
    }

    /// <summary>Exactly one copy of the file stands beside it under a .kept name, with its bytes as they were.</summary>
    static void AssertCopiedAsideOnce(GameHarness game, string file, byte[] bytes)
    {
        var copies = Directory.GetFiles(game.DataDir, Path.GetFileName(game.PathOf(file)) + ".kept*");
        // A file the game cannot use for another reason (a supply the draw window does not hold) is moved
        // aside whole, and needs no copy.
        if (copies.Length == 0 && Directory.GetFiles(game.DataDir, Path.GetFileName(game.PathOf(file)) + ".corrupt*")
                .Any(aside => File.ReadAllBytes(aside).AsSpan().SequenceEqual(bytes)))
            return;
        var copy = Assert.Single(copies);
        Assert.True(File.ReadAllBytes(copy).AsSpan().SequenceEqual(bytes), $"{copy} does not hold the {bytes.Length} bytes {file} had");
    }

    static void AssertBoardFits(GameHarness game)
    {
        Assert.Equal(5, game.Lines.Count);
        foreach (var line in game.Lines)
        {
            Assert.True(line.blocks.Count <= LinesContainer.Capacity, $"a line holds {line.blocks.Count} blocks: {game.Board}");
            foreach (var block in line.blocks)
                Assert.True(Labels.Contains(block.Label), $"block '{block.Label}' is no palette kind: {game.Board}");
        }
        Assert.Contains(game.Current.Label, Labels);
        Assert.Contains(game.Next.Label, Labels);
    }

    /// <summary>Leaves the file as one kind of damage (or whole, or absent); true when it is an obstacle the start must refuse.</summary>
    static bool Damage(Random random, string path, string file, List<string> made, HashSet<string> moreThanTheRecord)
    {
        string Valid() => ValidText(random, file);
        int pick = random.Next(110);
        string what;
        bool obstacle = false;
        switch (pick)
        {
            case < 12: what = "absent"; break;
            case < 24: what = "valid"; File.WriteAllText(path, Valid()); break;
            case < 36: what = "out of range"; File.WriteAllText(path, OutOfRange(random, file)); break;
            case < 48:
            {
                var text = Valid();
                what = "truncated";
                File.WriteAllText(path, text[..random.Next(text.Length)]);
                break;
            }
            case < 56:
            {
                var bytes = new byte[random.Next(1, 200)];
                random.NextBytes(bytes);
                what = "random bytes";
                File.WriteAllBytes(path, bytes);
                break;
            }
            case < 66:
            {
                var bytes = Encoding.UTF8.GetBytes(Valid() is { Length: > 0 } t ? t : "{}");
                for (int k = random.Next(1, 4); k > 0; k--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                what = "garbled";
                File.WriteAllBytes(path, bytes);
                break;
            }
            case < 76: what = "wrong types"; File.WriteAllText(path, WrongTypes(random, file)); break;
            case < 79:
                what = "huge";
                File.WriteAllText(path, random.Next(2) == 0
                    ? Valid() + new string(' ', (int)LoadData.MaxFileBytes)
                    : new string('7', (int)LoadData.MaxFileBytes + random.Next(100)));
                break;
            case < 83: what = "a directory"; Directory.CreateDirectory(path); obstacle = true; break;
            case < 86: what = "a dangling link"; File.CreateSymbolicLink(path, path + ".gone"); obstacle = true; break;
            case < 89:
                what = "a link to a file";
                File.WriteAllText(path + ".target", Valid());
                File.CreateSymbolicLink(path, path + ".target");
                obstacle = true;
                break;
            case < 90: what = "a link to a device"; File.CreateSymbolicLink(path, "/dev/zero"); obstacle = true; break;
            case < 92:
                what = "a pipe";
                obstacle = SystemTools.MakeFifo(path);
                if (!obstacle) what = "absent (no pipes here)";
                break;
            case < 96:
                what = "read-only";
                File.WriteAllText(path, random.Next(2) == 0 ? Valid() : OutOfRange(random, file));
                if (OperatingSystem.IsLinux()) File.SetUnixFileMode(path, UnixFileMode.UserRead);
                break;
            case >= 105:
                what = "a member given twice";
                File.WriteAllText(path, Repeated(random, file, Valid()));
                moreThanTheRecord.Add(file);
                break;
            case >= 100:
                what = "members the game does not know";
                File.WriteAllText(path, Unknown(random, file, Valid()));
                moreThanTheRecord.Add(file);
                break;
            default:
                what = "unreadable";
                File.WriteAllText(path, Valid());
                if (OperatingSystem.IsLinux()) File.SetUnixFileMode(path, UnixFileMode.None);
                obstacle = !Readable(path); // the owner of everything reads it anyway
                break;
        }
        made.Add($"{file} {what}");
        return obstacle;
    }

    static bool DamageTemp(Random random, string temp, List<string> made)
    {
        switch (random.Next(4))
        {
            case 0:
                made.Add($"{Path.GetFileName(temp)} a directory");
                Directory.CreateDirectory(temp);
                return true;
            case 1:
                made.Add($"{Path.GetFileName(temp)} a link");
                File.CreateSymbolicLink(temp, temp + ".elsewhere");
                return false;
            default:
                made.Add($"{Path.GetFileName(temp)} left by a killed save");
                File.WriteAllText(temp, "{\"lineData\":[{\"lineNum\":0,");
                return false;
        }
    }

    static string ValidText(Random random, string file)
    {
        if (file == SaveData.PlayerFile)
            return SaveJson.Write(new PlayerData { score = random.Next(), bestScore = random.Next(), diamond = random.Next(-10, 5000) });
        if (file == SaveData.ProgressFile)
            return SaveJson.Write(new GameProgressData
            {
                LastGainedBlock = 1 << random.Next(8, 30),
                LastDeletedBlockIndex = random.Next(-1, GameHarness.Palette.Datas.Count - BlockCreator.WindowSize),
                NumOfGainedBlock = random.Next(0, 80),
            });
        if (file == SaveData.SupplyFile)
            return SaveJson.Write(new SupplyData
            {
                current = GameHarness.Palette.Datas[random.Next(12)].Number,
                next = GameHarness.Palette.Datas[random.Next(12)].Number,
            });
        if (file == SaveData.SettingsFile)
        {
            var settings = new SettingsData { sound = random.Next(2) == 0, volume = random.Next(1, 6), fullscreen = random.Next(2) == 0 };
            if (random.Next(2) == 0)
                (settings.windowX, settings.windowY, settings.windowWidth, settings.windowHeight) =
                    (random.Next(-2000, 4000), random.Next(-2000, 4000), random.Next(120, 3000), random.Next(120, 3000));
            return SaveJson.Write(settings);
        }
        if (file == SaveData.RecordsFile)
        {
            int highest = random.Next(2) == 0 ? 0 : GameHarness.Palette.Datas[random.Next(GameHarness.Palette.Datas.Count)].Number;
            return SaveJson.Write(new RecordsData
            {
                gamesPlayed = random.Next(0, 5000), bestScore = random.Next(), highestBlock = highest, longestChain = random.Next(0, 30),
                merges = random.Next(), diamondsEarned = random.Next(), hints = random.Next(0, 100),
                game = new RecordsData.GameRecord
                {
                    highestBlock = random.Next(2) == 0 ? highest : 0, bestAtStart = random.Next(), shot = random.Next(2) == 0, counted = random.Next(2) == 0,
                },
            });
        }
        if (file == SaveData.HelpFile) return SaveJson.Write(new HelpData { seen = random.Next(2) == 0 });
        if (random.Next(8) == 0) return "";
        if (file == SaveData.ChainFile) return SaveJson.Write(new ChainData { merges = random.Next(1, 30) });
        if (file == SaveData.UnlockFile)
            return SaveJson.Write(new UnlockData
            {
                unlockedBlock = 1 << random.Next(9, 20),
                lastGainedBlock = 1 << random.Next(20, 30),
                numOfGainedBlock = random.Next(1, 80),
                stage = new[] { UnlockData.Waiting, UnlockData.Paying, UnlockData.Retiring }[random.Next(3)],
                diamond = random.Next(-10, 5000),
            });
        var record = new LineFormationData();
        for (int line = 0; line < 5; line++)
            for (int k = random.Next(LinesContainer.Capacity + 1); k > 0; k--)
                record.lineData.Add(new LineFormationData.Data(line, GameHarness.Palette.Datas[random.Next(12)].Number));
        return SaveJson.Write(record);
    }

    static readonly string[] AnyValue = ["null", "true", "[1,{\"a\":[]}]", "\"text\"", "1.5e3", "-12", "{\"deep\":{\"er\":[null]}}"];

    /// <summary>A valid file with a member of some other version (at the top, or in a board entry) put in.</summary>
    static string Unknown(Random random, string file, string valid)
    {
        string extra = $"\"{(random.Next(2) == 0 ? "newInAlaterVersion" : "note")}\":{AnyValue[random.Next(AnyValue.Length)]}";
        if (valid.Length == 0) valid = "{\"lineData\":[]}";
        if (file == SaveData.LineFile && valid.Contains("{\"lineNum\"") && random.Next(2) == 0)
        {
            int at = valid.IndexOf("{\"lineNum\"", StringComparison.Ordinal) + 1;
            return valid[..at] + extra + "," + valid[at..];
        }
        return random.Next(2) == 0 ? "{" + extra + "," + valid[1..] : valid[..^1] + "," + extra + "}";
    }

    /// <summary>A valid file with one of its members given once more before it (the last one counts).</summary>
    static string Repeated(Random random, string file, string valid)
    {
        if (valid.Length == 0) valid = "{\"lineData\":[]}";
        string earlier = file switch
        {
            _ when file == SaveData.PlayerFile => $"\"{(random.Next(2) == 0 ? "score" : "diamond")}\":{random.Next(-5, 100000)}",
            _ when file == SaveData.ProgressFile => $"\"LastDeletedBlockIndex\":{random.Next(-9, 40)}",
            _ when file == SaveData.SupplyFile => $"\"current\":{1 << random.Next(1, 12)}",
            _ when file == SaveData.UnlockFile => $"\"stage\":{random.Next(-1, 4)}",
            _ when file == SaveData.SettingsFile => $"\"volume\":{random.Next(-1, 8)}",
            _ when file == SaveData.RecordsFile => random.Next(2) == 0 ? $"\"merges\":{random.Next(-5, 100)}" : "\"game\":{\"shot\":true}",
            _ when file == SaveData.HelpFile => $"\"seen\":{(random.Next(2) == 0 ? "true" : "false")}",
            _ when file == SaveData.ChainFile => $"\"merges\":{random.Next(-3, 10)}",
            _ => "\"lineData\":[{\"lineNum\":2,\"blockValue\":64}]",
        };
        if (file == SaveData.LineFile && valid.Contains("{\"lineNum\"") && random.Next(2) == 0)
        {
            int at = valid.IndexOf("{\"lineNum\"", StringComparison.Ordinal) + 1;
            return valid[..at] + "\"blockValue\":4," + valid[at..];
        }
        return "{" + earlier + "," + valid[1..];
    }

    static string OutOfRange(Random random, string file)
    {
        int[] wild = [int.MinValue, -7, -2, -1, 0, 3, 7, 8, 24, 29, 30, 1 << 20, int.MaxValue];
        int Wild() => wild[random.Next(wild.Length)];
        if (file == SaveData.PlayerFile)
            return SaveJson.Write(new PlayerData { score = Wild(), bestScore = Wild(), diamond = Wild() });
        if (file == SaveData.ProgressFile)
            return SaveJson.Write(new GameProgressData { LastGainedBlock = Wild(), LastDeletedBlockIndex = Wild(), NumOfGainedBlock = Wild() });
        if (file == SaveData.SupplyFile)
            return SaveJson.Write(new SupplyData { current = Wild(), next = random.Next(2) == 0 ? Wild() : 1 << random.Next(1, 31) });
        if (file == SaveData.SettingsFile)
            return SaveJson.Write(new SettingsData
            {
                volume = random.Next(2) == 0 ? Wild() : random.Next(1, 6), windowX = Wild(), windowY = Wild(),
                windowWidth = random.Next(2) == 0 ? Wild() : 0, windowHeight = Wild(),
            });
        // Whether the pages were seen has no range, only a type: a number there is no answer.
        if (file == SaveData.HelpFile) return $"{{\"seen\":{Wild()}}}";
        if (file == SaveData.ChainFile) return SaveJson.Write(new ChainData { merges = Wild() });
        if (file == SaveData.UnlockFile)
            return SaveJson.Write(new UnlockData
            {
                unlockedBlock = Wild(), lastGainedBlock = Wild(), numOfGainedBlock = Wild(), stage = Wild(), diamond = Wild(),
            });
        if (file == SaveData.RecordsFile)
            return SaveJson.Write(new RecordsData
            {
                gamesPlayed = Wild(), bestScore = Wild(), highestBlock = Wild(), longestChain = Wild(), merges = Wild(), diamondsEarned = Wild(),
                hints = Wild(), game = new RecordsData.GameRecord { highestBlock = Wild(), bestAtStart = Wild() },
            });
        var record = new LineFormationData();
        for (int k = random.Next(1, 45); k > 0; k--)
        {
            int line = random.Next(4) == 0 ? Wild() : random.Next(5);
            int value = random.Next(3) == 0 ? Wild() : GameHarness.Palette.Datas[random.Next(GameHarness.Palette.Datas.Count)].Number;
            record.lineData.Add(new LineFormationData.Data(line, value));
        }
        return SaveJson.Write(record);
    }

    static string WrongTypes(Random random, string file)
    {
        string[] any = ["null", "true", "[1,2,3]", "\"12\"", "1.5", "99999999999", "{}", "-0", "1e3", "\"\\u0000\""];
        string v = any[random.Next(any.Length)];
        if (file == SaveData.PlayerFile) return random.Next(3) == 0 ? v : $"{{\"score\":{v},\"bestScore\":1,\"diamond\":2}}";
        if (file == SaveData.ProgressFile) return random.Next(3) == 0 ? v : $"{{\"LastGainedBlock\":256,\"LastDeletedBlockIndex\":{v}}}";
        if (file == SaveData.SupplyFile) return random.Next(3) == 0 ? v : $"{{\"current\":{v},\"next\":4}}";
        if (file == SaveData.UnlockFile) return random.Next(3) == 0 ? v : $"{{\"unlockedBlock\":512,\"lastGainedBlock\":512,\"stage\":{v}}}";
        if (file == SaveData.SettingsFile)
            return random.Next(3) switch { 0 => v, 1 => $"{{\"sound\":{v},\"volume\":3}}", _ => $"{{\"sound\":true,\"volume\":{v}}}" };
        if (file == SaveData.RecordsFile)
            return random.Next(3) switch { 0 => v, 1 => $"{{\"gamesPlayed\":{v},\"merges\":3}}", _ => $"{{\"merges\":1,\"game\":{{\"shot\":{v}}}}}" };
        if (file == SaveData.HelpFile) return random.Next(3) == 0 ? v : $"{{\"seen\":{v}}}";
        if (file == SaveData.ChainFile) return random.Next(3) == 0 ? v : $"{{\"merges\":{v}}}";
        return random.Next(3) switch
        {
            0 => v,
            1 => $"{{\"lineData\":{v}}}",
            _ => $"{{\"lineData\":[{{\"lineNum\":{v},\"blockValue\":2}},{{\"lineNum\":1,\"blockValue\":{v}}}]}}",
        };
    }
}
