using System.Diagnostics;
using System.Globalization;
using System.Text;
using Upshot.Engine;
using Upshot.Game;

namespace Upshot.Balance;

/// <summary>
/// Plays N seeded games per kind of player on every core and writes what each game came to:
///
///   --games N         games per player kind (default 100)
///   --out DIR         where games.csv and the charts go (default ./balance)
///   --players LIST    comma-separated: random, greedy, bot (default all three)
///   --powerups        the bot keeps playing at the game-over box and smashes a block while it can pay
///   --max-shots M     a game that gets this far is ended there (default 1000: the bot rarely loses)
///   --model           plays on the rules model alone instead of the real game (much faster; no diamonds spent)
///
/// By default each game is the real game scene in a headless host of its own, with its save files in a
/// fresh data directory, so that unlocks, retirements and diamonds happen as they do for a player. Game
/// i of every kind is played with seed i, so the kinds meet the same draws as long as they shoot alike.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int games = 100, maxShots = 1000;
        string outDir = "balance";
        string[] players = Player.Names;
        bool powerups = false, modelOnly = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--games": games = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--out": outDir = Value(); break;
                case "--players": players = Value().Split(',', StringSplitOptions.RemoveEmptyEntries); break;
                case "--max-shots": maxShots = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--powerups": powerups = true; break;
                case "--model": modelOnly = true; break;
                case "--help" or "-h":
                    Console.WriteLine("usage: bench/balance --games N --out DIR [--players random,greedy,bot] [--powerups] [--max-shots M] [--model]");
                    return 0;
                default:
                    Console.Error.WriteLine($"balance: unknown option {args[i]}");
                    return 2;
            }
        }
        foreach (var p in players)
            if (!Player.Names.Contains(p)) { Console.Error.WriteLine($"balance: no player \"{p}\" (random, greedy, bot)"); return 2; }
        Directory.CreateDirectory(outDir);

        var rows = new List<GameRow>();
        var clock = Stopwatch.StartNew();
        foreach (var kind in players)
        {
            var kindClock = Stopwatch.StartNew();
            var results = new GameRow[games];
            Parallel.For(0, games, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, g =>
            {
                ulong seed = (ulong)g + 1;
                results[g] = modelOnly ? PlayModel(kind, seed, maxShots) : PlayReal(kind, seed, maxShots, powerups);
            });
            rows.AddRange(results);
            var highest = results.Select(r => r.Highest).Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{kind}: {games} games in {kindClock.Elapsed.TotalSeconds:0.0} s; highest block median {Median(highest)}, "
                + $"mean shots {results.Average(r => r.Shots):0}, mean score {results.Average(r => r.Score):0}"));
        }
        File.WriteAllText(Path.Combine(outDir, "games.csv"), Csv(rows));
        Charts.Write(outDir, rows, players);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{rows.Count} games on {Environment.ProcessorCount} cores in {clock.Elapsed.TotalSeconds:0.0} s; games.csv and charts in {outDir}"));
        return 0;
    }

    static int Median(int[] sorted) => sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];

    static GameRow PlayModel(string kind, ulong seed, int maxShots)
    {
        var model = RulesModel.ForGame();
        var s = ModelGame.Play(model, Player.Create(kind, model, seed), seed, maxShots);
        return new GameRow(kind, seed, s.Highest, s.Score, s.Shots, s.Unlocks, s.Retirements, s.DiamondsEarned, s.DiamondsSpent);
    }

    /// <summary>One game in the real game scene, played through taps until the game-over box (or the shot limit).</summary>
    static GameRow PlayReal(string kind, ulong seed, int maxShots, bool powerups)
    {
        var root = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        var dir = Path.Combine(root, "upshot-balance-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var model = RulesModel.ForGame();
            using var host = UpshotGame.CreateHost(dir, seed);
            host.LoadSceneNow(GameScene.Name);
            host.Step();
            var player = kind == Bot.Kind ? new Bot(model) { UsePowerups = powerups } : Player.Create(kind, model, seed);
            var driver = new PlayerDriver(host, player);
            // A bound against a game that hangs: far more frames than the shots can take.
            long frames = 0, limit = (long)maxShots * 600 + 6000;
            while (!driver.GameOver && driver.Shots < maxShots && frames++ < limit)
            {
                driver.BeforeFrame();
                host.Step();
            }
            // A game ended by the shot limit: its last chain runs out and its unlock boxes are closed
            // (so that every third unlock has its retirement) before the figures are read.
            driver.HoldFire = true;
            for (int f = 0; f < 60 * 20 && !driver.GameOver; f++)
            {
                driver.BeforeFrame();
                host.Step();
            }
            return new GameRow(kind, seed, driver.Highest, driver.Score, driver.Shots, driver.Unlocks, driver.Retirements,
                driver.DiamondsEarned, driver.DiamondsSpent);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    static string Csv(IEnumerable<GameRow> rows)
    {
        var sb = new StringBuilder("player,seed,highest,score,shots,unlocks,retirements,diamondsEarned,diamondsSpent\n");
        foreach (var r in rows)
            sb.Append(CultureInfo.InvariantCulture,
                $"{r.Player},{r.Seed},{r.Highest},{r.Score},{r.Shots},{r.Unlocks},{r.Retirements},{r.DiamondsEarned},{r.DiamondsSpent}\n");
        return sb.ToString();
    }
}

public sealed record GameRow(string Player, ulong Seed, int Highest, long Score, int Shots, int Unlocks, int Retirements,
    int DiamondsEarned, int DiamondsSpent);
