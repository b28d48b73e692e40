using System.Diagnostics;
using System.Globalization;

namespace Upshot;

/// <summary>
/// Frame times of a run: how many frames, their mean, median, 99th percentile and the longest, for
/// --stats at exit and for the window's live overlay.
/// Times go into a fixed histogram (1 µs bins up to 20 ms, 100 µs bins up to a second), so recording
/// a frame never allocates however long the run is; the percentiles are exact to a bin.
/// </summary>
public sealed class FrameStats
{
    const double FineBin = 1e-6, CoarseBin = 100e-6;
    const int FineBins = 20_000, CoarseBins = 9_800; // fine to 20 ms, coarse to 1 s; longer ones share the last
    const int Bins = FineBins + CoarseBins;
    readonly int[] _histogram = new int[Bins];
    long _count, _drawn;
    double _sum, _max;
    long _lastTimestamp = -1;
    TimeSpan _cpuAtFirst;
    long _faultsAtFirst = -1;

    public long Count => _count;

    /// <summary>Whether the summary says how many pages the frames faulted in (a look at the system's figures at the first frame and at the end).</summary>
    public bool CountsPageFaults { get; init; }

    /// <summary>Of the frames counted, those the window drew (the others only stepped the game).</summary>
    public long Drawn => _drawn;

    /// <summary>Marks the end of a frame: the time since the previous mark is one frame's time.</summary>
    public void Mark(bool drawn = true)
    {
        long now = Stopwatch.GetTimestamp();
        if (_lastTimestamp < 0)
        {
            // The first mark only starts the clock: the start-up before it is no frame time.
            _cpuAtFirst = ProcessorTime();
            if (CountsPageFaults) _faultsAtFirst = PageFaults();
        }
        else
        {
            Record(Stopwatch.GetElapsedTime(_lastTimestamp, now).TotalSeconds);
            if (drawn) _drawn++;
        }
        _lastTimestamp = now;
    }

    /// <summary>Adds one frame that took <paramref name="seconds"/>.</summary>
    public void Record(double seconds)
    {
        if (!(seconds >= 0)) return;
        _count++;
        _sum += seconds;
        if (seconds > _max) _max = seconds;
        _histogram[BinOf(seconds)]++;
    }

    public double MeanSeconds => _count == 0 ? 0 : _sum / _count;

    public double MaxSeconds => _max;

    /// <summary>The frame time that <paramref name="fraction"/> of the frames stay within (the upper edge of its bin).</summary>
    public double PercentileSeconds(double fraction)
    {
        if (_count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(fraction * _count));
        long seen = 0;
        for (int i = 0; i < Bins; i++)
        {
            seen += _histogram[i];
            if (seen >= rank) return i == Bins - 1 ? _max : Math.Min(UpperEdge(i), _max);
        }
        return _max;
    }

    static int BinOf(double seconds)
    {
        if (seconds < FineBins * FineBin) return (int)(seconds / FineBin);
        return Math.Min(FineBins + (int)((seconds - FineBins * FineBin) / CoarseBin), Bins - 1);
    }

    static double UpperEdge(int bin) => bin < FineBins ? (bin + 1) * FineBin : FineBins * FineBin + (bin - FineBins + 1) * CoarseBin;

    /// <summary>Processor time of the whole process since the first frame ended, per frame after it.</summary>
    public double ProcessorSecondsPerFrame => _count == 0 ? 0 : (ProcessorTime() - _cpuAtFirst).TotalSeconds / _count;

    /// <summary>
    /// The process's page faults (minor ones, memory the system maps in) since the first frame ended, per
    /// frame after it; -1 where the system does not say. A frame that faults in pages is one whose memory
    /// came and went (the window's native heap keeps its free memory for that reason). Counted only when
    /// <see cref="CountsPageFaults"/> was set before the first frame ended.
    /// </summary>
    public double PageFaultsPerFrame
    {
        get
        {
            if (_count == 0 || _faultsAtFirst < 0) return -1;
            long now = PageFaults();
            return now < 0 ? -1 : (now - _faultsAtFirst) / (double)_count;
        }
    }

    /// <summary>
    /// The line --stats prints at exit. A window that draws only the frames that changed adds how many
    /// it drew (<paramref name="withDrawn"/>), and the page faults per frame come last, so readers of the
    /// figures before them read them as before.
    /// </summary>
    public string Summary(string what, bool withDrawn = false)
    {
        var c = CultureInfo.InvariantCulture;
        var line = string.Format(c,
            "upshot: stats: {0} {1}; frame time ms: mean {2:F4}, p50 {3:F4}, p99 {4:F4}, max {5:F4}; cpu ms per frame {6:F4}",
            _count, what, Ms(MeanSeconds), Ms(PercentileSeconds(0.5)), Ms(PercentileSeconds(0.99)), Ms(_max), Ms(ProcessorSecondsPerFrame));
        if (withDrawn) line += string.Format(c, "; {0} frames drawn", _drawn);
        return PageFaultsPerFrame is >= 0 and var faults ? line + string.Format(c, "; page faults per frame {0:F1}", faults) : line;
    }

    /// <summary>The overlay's text: the same figures, on three short lines.</summary>
    public string Live()
    {
        double fps = MeanSeconds > 0 ? 1.0 / MeanSeconds : 0;
        return string.Format(CultureInfo.InvariantCulture, "{0} frames, {1:F0} fps\nmean {2:F2} ms, max {3:F2} ms\np50 {4:F2} ms, p99 {5:F2} ms",
            _count, fps, Ms(MeanSeconds), Ms(_max), Ms(PercentileSeconds(0.5)), Ms(PercentileSeconds(0.99)));
    }

    static double Ms(double seconds) => seconds * 1000.0;

    /// <summary>Minor page faults of this process so far (the tenth field of /proc/self/stat), or -1.</summary>
    static long PageFaults()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        try
        {
            string stat = System.Text.Encoding.ASCII.GetString(File.ReadAllBytes("/proc/self/stat"));
            // The command's name, in parentheses, may hold spaces: the fields are counted after it.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[7], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return -1;
        }
    }

    static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }
}
