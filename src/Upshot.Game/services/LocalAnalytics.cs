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
/// written, in order, when it is, and at the latest when the run ends (<see cref="Finish"/>). A failed write has no effect on play: the first one of a run is a
/// warning in the log and the rest are quiet (a full disk would fail every event), while each event is
/// still tried. Something other than a plain file under the file's name (a link, a named pipe, a
/// device) is never opened: one warning, and no events are written for the rest of the run.
/// </summary>
public sealed class LocalAnalytics
{
    public const string FileName = "analytics.jsonl";

    readonly string _dataDirectory;
    readonly List<byte[]> _held = new();
    Thread? _check;
    bool _ready;
    bool _off;
    bool _warned;
    bool _failing;

    public LocalAnalytics(string dataDirectory) => _dataDirectory = dataDirectory;

    public string FilePath => Path.Combine(_dataDirectory, FileName);

    public bool IsReady => _ready;

    /// <summary>The managed threads the check and the instance step ran on, for tests of the threading.</summary>
    internal int CheckThreadId { get; private set; }
    internal int ReadyThreadId { get; private set; }

    /// <summary>
    /// Runs in the background: makes sure the data directory is there to write to, then hands the
    /// outcome to <paramref name="done"/> on the check's thread. The check has a thread of its own
    /// and no task around it: setting up the thread pool, or the task machinery (whose generic code
    /// the just-in-time compiler makes on first use), would hold up the game's first frame.
    /// </summary>
    public void CheckAndFixDependencies(Action<DependencyStatus> done)
    {
        _check = new Thread(() => Check(done)) { IsBackground = true, Name = "analytics check" };
        _check.Start();
    }

    void Check(Action<DependencyStatus> done)
    {
        CheckThreadId = Environment.CurrentManagedThreadId;
        DependencyStatus status;
        try
        {
            Directory.CreateDirectory(_dataDirectory);
            status = DependencyStatus.Available;
        }
        catch (Exception e) when (DataFiles.IsFileError(e))
        {
            status = DependencyStatus.UnavailableOther;
        }
        done(status);
    }

    /// <summary>How long the end of a run waits for the check at most: a directory that hangs must not hang the quit.</summary>
    static readonly TimeSpan FinishWait = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The end of the run, on the main thread: waits for the check and makes the service ready here, so
    /// that the events held until now are written before the game exits. A run can end before the check's
    /// completion step is back on the main thread (a short run, a loaded machine), and nothing would
    /// write them after that. As at the completion step, whatever the check found.
    /// </summary>
    public void Finish()
    {
        _check?.Join(FinishWait);
        ObtainDefaultInstance();
    }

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
        if (_off) return;
        // One unbuffered write of a whole line to a file opened for appending: a line is never split or
        // interleaved, an earlier line is never touched, and a failed write leaves nothing to flush.
        try
        {
            using var file = DataFiles.OpenAppend(FilePath, FileShare.ReadWrite);
            file.Write(line, 0, line.Length);
            if (_failing) Log.Info("analytics: events are written again");
            _failing = false;
        }
        catch (NotAPlainFileException e)
        {
            _off = true;
            Log.Warning($"analytics: {e.Message}, so no events are written in this run");
        }
        catch (Exception e) when (DataFiles.IsFileError(e))
        {
            _failing = true;
            if (_warned) return;
            _warned = true;
            Log.Warning($"analytics: cannot write the event to {TextQuote.QuotePath(FilePath)}: {DataFiles.Reason(e)}; "
                + "play goes on, and events that cannot be written are dropped");
        }
    }
}
