using System.Globalization;
using System.Text;
using System.Text.Json;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>The outcome of the analytics service's dependency check.</summary>
public enum DependencyStatus { Available, UnavailableOther }

/// <summary>One parameter of an analytics event: a name and a 64-bit integer.</summary>
public readonly record struct AnalyticsParameter(string Name, long Value);

/// <summary>
/// The game's own analytics service: each event is appended as one line of JSON to
/// <see cref="FileName"/> in the data directory, with its time (UTC), name and integer parameters.
/// Nothing goes on the network. Events logged before the default instance is obtained are held and
/// written, in order, when it is. A failed write is one warning in the log and has no other effect.
/// </summary>
public sealed class LocalAnalytics
{
    public const string FileName = "analytics.jsonl";

    readonly string _dataDirectory;
    readonly List<byte[]> _held = new();
    bool _ready;

    public LocalAnalytics(string dataDirectory) => _dataDirectory = dataDirectory;

    public string FilePath => Path.Combine(_dataDirectory, FileName);

    public bool IsReady => _ready;

    /// <summary>The managed threads the check and the instance step ran on, for tests of the threading.</summary>
    internal int CheckThreadId { get; private set; }
    internal int ReadyThreadId { get; private set; }

    /// <summary>
    /// Runs in the background: makes sure the data directory is there to write to. The check has a
    /// thread of its own: setting up the thread pool for it would hold up the game's first frame by
    /// some 2 ms, and the pool is set up off the main thread anyway when the check's completion is queued.
    /// </summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Factory.StartNew(() =>
    {
        CheckThreadId = Environment.CurrentManagedThreadId;
        try
        {
            Directory.CreateDirectory(_dataDirectory);
            return DependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return DependencyStatus.UnavailableOther;
        }
    }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>Makes the service ready and writes the events held until now.</summary>
    public void ObtainDefaultInstance()
    {
        if (_ready) return;
        _ready = true;
        ReadyThreadId = Environment.CurrentManagedThreadId;
        foreach (var line in _held) Append(line);
        _held.Clear();
    }

    public void LogEvent(string name) => LogEvent(name, []);

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        var line = Line(DateTime.UtcNow, name, parameters);
        if (_ready) Append(line);
        else _held.Add(line);
    }

    static byte[] Line(DateTime time, string name, AnalyticsParameter[] parameters)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("time", time.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("event", name);
            w.WriteStartObject("parameters");
            foreach (var p in parameters) w.WriteNumber(p.Name, p.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    void Append(byte[] line)
    {
        // One write of a whole line to a file opened for appending: a line is never split or
        // interleaved, and an earlier line is never touched.
        try
        {
            using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            file.Write(line, 0, line.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"analytics: cannot write the event to {FilePath}: {e.Message}");
        }
    }
}
