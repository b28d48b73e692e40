using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace Upshot.Engine;

/// <summary>
/// Takes the writes of the data directory's files off the frame. During a frame each file asked for is
/// noted once, with the latest text asked for it and in the order files were first asked (a file asked
/// first is written first, so the board still goes to disk before the score). At the end of the frame
/// the notes go, in that order, to one writer thread of this host, which writes each file atomically
/// (<see cref="DataFiles.WriteAllText"/>: temporary file, flush to disk, rename) in the order handed
/// over, frame after frame. What a kill leaves is therefore what the same writes made one after another
/// on the main thread would have left at some moment: each file as it was or whole and new, and never a
/// later file's text on disk before an earlier one's.
///
/// When the writer falls behind (headless play runs far faster than a disk), a write that is followed
/// at once in the queue by another of the same file is left out: the state between the two is one the
/// queue would only have passed through. Nothing else is left out or reordered.
///
/// The outcome of each write comes back to the main thread at the start of the next frame (or at a
/// <see cref="Flush"/>), where its callback runs; a reader of a file that has writes still on their way
/// gets the latest text asked for (<see cref="TryGetPending"/>), as if it had been written already.
/// A quit waits for the last write: <see cref="Flush"/>, which the host's end also does; and the end of
/// the process (<see cref="AppDomain.ProcessExit"/>, SIGTERM, SIGINT, SIGHUP) waits for what every writer
/// was given before it.
/// </summary>
public sealed class SaveWriter : IDisposable
{
    /// <summary>
    /// How far the disk may fall behind, in characters of text waiting: a frame that would hand over more
    /// waits for the writer. Play in the window never comes near it (a frame asks a few kilobytes, and
    /// the writer writes them within the frame); a long headless run is held to the pace of its disk
    /// instead of keeping ever more texts in memory.
    /// </summary>
    public const long MaxWaitingChars = 8 << 20;

    /// <summary>How long the end of the process waits for a writer at most: a disk that hangs must not hang the exit for good.</summary>
    static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(10);

    struct Entry
    {
        public string Path;
        public string Text;
        public Action<string, Exception?>? Done;
    }

    struct Outcome
    {
        public Entry Entry;
        public Exception? Error;
        /// <summary>How many asked writes this outcome answers: the one written and those it made unneeded.</summary>
        public int Covers;
    }

    readonly Host _host;
    readonly bool _writes;

    // The main thread's alone: this frame's notes, and the files with writes not yet answered.
    readonly ValueRing<Entry> _frame = new();
    // The latest text asked for each file with writes not yet answered, and how many of its writes wait.
    readonly Dictionary<string, string> _pendingText = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _pendingWrites = new(StringComparer.Ordinal);

    // Shared with the writer thread, under _lock.
    readonly object _lock = new();
    readonly ValueRing<Entry> _queue = new();
    readonly ValueRing<Outcome> _outcomes = new();
    readonly ValueRing<Outcome> _outcomeWork = new(16); // sized so that answering a frame's writes allocates nothing
    int _outcomeCount; // outcomes waiting, read without the lock on every frame
    int _busy; // entries handed over and not yet answered by the writer
    long _waitingChars; // the texts of the entries still in the queue
    Thread? _thread;
    bool _ended;
    long _written;

    static readonly HashSet<SaveWriter> Running = new();

    /// <summary>Held for the life of the process: a registration that is collected stops handling its signal.</summary>
    static readonly List<PosixSignalRegistration> Signals = new();

    static SaveWriter()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitForAll();
        // A signal that ends the process (a terminal closed, Ctrl+C, a plain kill) first lets the writes
        // asked before it reach the disk; the process then ends as the signal says. Only SIGKILL cannot wait.
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { Signals.Add(PosixSignalRegistration.Create(signal, _ => { if (!SignalsEndTheRun) WaitForAll(); })); }
            catch (PlatformNotSupportedException) { }
        }
    }

    internal SaveWriter(Host host, bool writes)
    {
        _host = host;
        _writes = writes;
        if (!writes) return;
        // Started with the host and kept for its life: starting a thread costs a millisecond or more,
        // which no frame must pay for its saves.
        _thread = new Thread(Run) { IsBackground = true, Name = "save writer" };
        lock (Running) Running.Add(this);
        _thread.Start();
    }

    /// <summary>The writer of the host running on this thread.</summary>
    public static SaveWriter Instance => App.Host.Saves;

    /// <summary>False for a host made with saves off: every write is dropped (a measure of the game without its disk).</summary>
    public bool Writes => _writes;

    /// <summary>True while writes handed to the writer thread are not all written yet.</summary>
    public bool IsWriting { get { lock (_lock) return _busy > 0; } }

    /// <summary>Files written to disk so far (a write left out because a newer one followed does not count).</summary>
    public long Written { get { lock (_lock) return _written; } }

    /// <summary>
    /// Asks for <paramref name="path"/> to hold <paramref name="text"/>: written at the end of this frame,
    /// once however often it is asked in the frame, with the last text. <paramref name="done"/> runs on the
    /// main thread with the outcome (null, or the exception of a failed write) at the start of a later
    /// frame or at a <see cref="Flush"/>; it is not called for a write that a newer one made unneeded.
    /// </summary>
    public void Write(string path, string text, Action<string, Exception?>? done = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(text);
        if (!_writes || _ended) return;
        var entry = new Entry { Path = path, Text = text, Done = done };
        for (int i = 0; i < _frame.Count; i++)
            if (string.Equals(_frame[i].Path, path, StringComparison.Ordinal))
            {
                // Latest text wins; the place stays the one the file was first asked at.
                _frame[i] = entry;
                Note(path, text, more: 0);
                return;
            }
        _frame.Add(entry);
        Note(path, text, more: 1);
    }

    void Note(string path, string text, int more)
    {
        _pendingText[path] = text;
        _pendingWrites[path] = (_pendingWrites.TryGetValue(path, out var waiting) ? waiting : 0) + more;
    }

    /// <summary>The latest text asked for <paramref name="path"/> while a write of it is still on its way.</summary>
    public bool TryGetPending(string path, out string text)
    {
        if (_pendingText.Count > 0 && _pendingText.TryGetValue(path, out var pending))
        {
            text = pending;
            return true;
        }
        text = "";
        return false;
    }

    /// <summary>Hands this frame's notes to the writer thread; the host does it at the end of every frame.</summary>
    public void EndFrame()
    {
        // Once the process is ending, what was asked before stays the last the disk gets: a game still
        // stepping meanwhile must not keep the exit waiting.
        if (_frame.Count == 0 || _exiting) return;
        lock (_lock)
        {
            while (_waitingChars > MaxWaitingChars && !_ended) Monitor.Wait(_lock);
            for (int i = 0; i < _frame.Count; i++)
            {
                _queue.Add(_frame[i]);
                _waitingChars += _frame[i].Text.Length;
            }
            _busy += _frame.Count;
            Monitor.PulseAll(_lock);
        }
        _frame.Clear();
    }

    /// <summary>
    /// Runs the callbacks of the writes the writer has finished; the host does it at the start of every
    /// frame. A failure that is not the file system's (a fault of the program) is thrown here, on the main thread.
    /// </summary>
    public void ApplyOutcomes()
    {
        if (Volatile.Read(ref _outcomeCount) == 0) return;
        lock (_lock)
        {
            while (_outcomes.Count > 0) _outcomeWork.Add(_outcomes.RemoveFirst());
            Volatile.Write(ref _outcomeCount, 0);
        }
        var previous = App.Current;
        App.Current = _host;
        try
        {
            for (int i = 0; i < _outcomeWork.Count; i++)
            {
                var o = _outcomeWork[i];
                if (_pendingWrites.TryGetValue(o.Entry.Path, out var waiting))
                {
                    if (waiting <= o.Covers)
                    {
                        _pendingWrites.Remove(o.Entry.Path);
                        _pendingText.Remove(o.Entry.Path);
                    }
                    else _pendingWrites[o.Entry.Path] = waiting - o.Covers;
                }
            }
            for (int i = 0; i < _outcomeWork.Count; i++)
            {
                var o = _outcomeWork[i];
                o.Entry.Done?.Invoke(o.Entry.Path, o.Error);
            }
        }
        finally
        {
            _outcomeWork.Clear();
            App.Current = previous;
        }
    }

    /// <summary>
    /// Hands over what this frame asked, waits until the writer has written everything and runs the
    /// callbacks: after it, the files on disk are the latest texts asked. A quit does this; so does a test
    /// that reads a save file right after a frame.
    /// </summary>
    public void Flush()
    {
        EndFrame();
        WaitUntilIdle(Timeout.InfiniteTimeSpan);
        ApplyOutcomes();
    }

    bool WaitUntilIdle(TimeSpan limit)
    {
        var end = limit == Timeout.InfiniteTimeSpan ? DateTime.MaxValue : DateTime.UtcNow + limit;
        lock (_lock)
        {
            while (_busy > 0)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_lock, limit == Timeout.InfiniteTimeSpan ? Timeout.InfiniteTimeSpan : left);
            }
            return true;
        }
    }

    void Run()
    {
        while (true)
        {
            Entry entry;
            int covers = 1;
            lock (_lock)
            {
                while (_queue.Count == 0)
                {
                    if (_ended)
                    {
                        lock (Running) Running.Remove(this);
                        return;
                    }
                    Monitor.Wait(_lock);
                }
                entry = _queue.RemoveFirst();
                _waitingChars -= entry.Text.Length;
                // A write followed at once by another of the same file: only the later one matters.
                while (_queue.Count > 0 && string.Equals(_queue.First.Path, entry.Path, StringComparison.Ordinal))
                {
                    entry = _queue.RemoveFirst();
                    _waitingChars -= entry.Text.Length;
                    covers++;
                }
            }
            Exception? error = null;
            try
            {
                DataFiles.WriteAllText(entry.Path, entry.Text);
            }
            catch (Exception e)
            {
                // Every failure goes back to the main thread: the file system's are warnings there, and
                // any other is a fault of the program, thrown where the game can report it.
                error = e;
            }
            lock (_lock)
            {
                if (error == null) _written++;
                _outcomes.Add(new Outcome { Entry = entry, Error = error, Covers = covers });
                Volatile.Write(ref _outcomeCount, _outcomes.Count);
                _busy -= covers;
                Monitor.PulseAll(_lock);
            }
        }
    }

    static volatile bool _exiting;

    /// <summary>
    /// Set by an app that answers SIGTERM, SIGINT and SIGHUP by ending its run in order (its run's own end
    /// then writes everything, the last frame's writes included): the handlers above leave those signals
    /// to it, and it calls <see cref="WaitForAll"/> itself where it lets a signal end the process after all.
    /// </summary>
    public static volatile bool SignalsEndTheRun;

    /// <summary>
    /// Waits (at most 10 s each) for what every writer was given: the end of the process does. Nothing
    /// handed over later is written.
    /// </summary>
    public static void WaitForAll()
    {
        _exiting = true;
        SaveWriter[] writers;
        lock (Running)
        {
            // Copied by hand: every process ends here, and a query would load its library on the way out.
            writers = new SaveWriter[Running.Count];
            Running.CopyTo(writers);
        }
        foreach (var w in writers) w.WaitUntilIdle(ExitWait);
    }

    /// <summary>Writes what is left, then ends the writer thread.</summary>
    public void Dispose()
    {
        try
        {
            Flush();
        }
        finally
        {
            Thread? thread;
            lock (_lock)
            {
                _ended = true;
                thread = _thread;
                Monitor.PulseAll(_lock);
            }
            thread?.Join();
        }
    }

    /// <summary>Rethrows, with its own stack, a failure the writer thread met.</summary>
    public static void Rethrow(Exception e) => ExceptionDispatchInfo.Capture(e).Throw();
}
