using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace Upshot.Engine;

/// <summary>
/// Takes the writes of the data directory's files off the frame, and makes the files of one frame reach
/// the disk as one moment. During a frame each file asked for is noted once, with the latest text asked
/// for it. At the end of the frame the notes go to one writer thread of this host, which writes them as
/// one step: a frame that changes one file replaces it atomically (<see cref="DataFiles.WriteAllText(string, string)"/>:
/// temporary file, flush to disk, rename, and the directory flushed); a frame that changes several first
/// writes all their texts into a commit record (<see cref="SaveCommit"/>), then replaces each file, makes
/// the directory durable and removes the record. A stop at any moment (a kill, a crash, the power cut)
/// therefore leaves every file of one and the same frame once the next start has applied a whole record
/// it finds (<see cref="SaveCommit.Recover"/>, which the writer does when it is made).
///
/// When the writer falls behind (headless play runs far faster than a disk), the frames waiting for it
/// are written together as one moment, that of the last of them: each file with its latest text. The
/// disk then skips moments, and never holds one the game did not pass through.
///
/// A frame whose files cannot be written (a full disk) is kept, and the writer tries it again, with every
/// later frame's files, until it succeeds: the disk holds the last moment written whole until then, and
/// afterwards everything played. The outcome of each attempt comes back to the main thread at the start of
/// the next frame (or at a <see cref="Flush"/>), where its callback runs; a reader of a file that has writes
/// still on their way (or owed by a failure) gets the latest text asked for (<see cref="TryGetPending"/>),
/// as if it had been written already. A quit waits for the last write: <see cref="Flush"/>, which the
/// host's end also does; and the end of the process (<see cref="AppDomain.ProcessExit"/>, SIGTERM, SIGINT,
/// SIGHUP) waits for what every writer was given before it.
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

    /// <summary>The commit record's name in the data directory, unless the host names another.</summary>
    public const string DefaultCommitFileName = "saves.commit";

    /// <summary>How long a failed frame waits before the writer tries it again when no newer frame asks first.</summary>
    public static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);

    /// <summary>How long the end of the process waits for a writer at most: a disk that hangs must not hang the exit for good.</summary>
    static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(10);

    struct Entry
    {
        public string Path;
        /// <summary>The file's name in the data directory, as a commit record names it.</summary>
        public string Name;
        public string Text;
        public Action<string, Exception?>? Done;
        /// <summary>How many asked writes this entry stands for: the one it was asked as and those merged into it.</summary>
        public int Covers;
    }

    struct Outcome
    {
        public Entry Entry;
        public Exception? Error;
    }

    readonly Host _host;
    readonly bool _writes;
    readonly string _directory;
    readonly string _commitPath;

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
    int _owed; // files of frames that failed, waiting to be tried again
    bool _owedInUse; // the last failure was a file another program held open: it passes
    bool _retryNow; // a quit asks the owed files to be tried once more, at once
    long _attempts; // rounds of writing the writer has finished
    Thread? _thread;
    bool _ended;
    long _written;

    // The writer thread's alone: the frames taken from the queue and not yet written whole, merged into
    // one moment (a file once, with its latest text); the record's bytes and files; and whether a record
    // may be on disk, in which case the next frame goes through a record too, so that one is never
    // left behind that an older moment's texts could be applied from.
    readonly ValueRing<Entry> _batch = new(16);
    System.Buffers.ArrayBufferWriter<byte> _record = new(RecordKeptBytes);
    const int RecordKeptBytes = 4096;
    CommittedFile[] _recordFiles = new CommittedFile[16];
    bool _recordOnDisk;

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

    internal SaveWriter(Host host, bool writes, string commitFileName)
    {
        _host = host;
        _writes = writes;
        _directory = host.DataDirectory;
        _commitPath = Path.Combine(_directory, commitFileName);
        if (!writes) return;
        // What a stop cut short is finished before anything reads a file: a whole record of the last
        // frame is applied, so every file the game reads is of one moment.
        if (SaveCommit.Recover(_directory, commitFileName, out var owed) == SaveCommit.Found.Owed)
        {
            // The disk has no room for it now: the game reads the record's texts as if they were on disk,
            // and the writer owes them with the record still in place.
            foreach (var file in owed!)
            {
                var path = Path.Combine(_directory, file.Name);
                _batch.Add(new Entry { Path = path, Name = file.Name, Text = file.Text, Covers = 1 });
                Note(path, file.Text, more: 1);
            }
            _owed = _batch.Count;
            _recordOnDisk = true;
        }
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
        var entry = new Entry { Path = path, Name = NameOf(path), Text = text, Done = done, Covers = 1 };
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

    /// <summary>The file's name in the data directory; a path elsewhere cannot be part of the directory's moment.</summary>
    string NameOf(string path)
    {
        if (path.Length > _directory.Length + 1 && path.StartsWith(_directory, StringComparison.Ordinal)
            && path[_directory.Length] is '/' or '\\')
        {
            var name = path[(_directory.Length + 1)..];
            if (SaveCommit.IsPlainName(name) && !string.Equals(path, _commitPath, StringComparison.Ordinal)) return name;
        }
        throw new ArgumentException($"{TextQuote.QuotePath(path)} is not a file of the data directory {TextQuote.QuotePath(_directory)}", nameof(path));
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
        if (_frame.Count == 0) return;
        lock (_lock)
        {
            // Read under the lock that the end's wait takes too: a frame handed over is then either
            // waited for by the end, or never handed over at all, and no write begins after the wait.
            if (_exiting) return;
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
    /// Runs the callbacks of the writes the writer has finished or failed; the host does it at the start of
    /// every frame. A failure that is not the file system's (a fault of the program) is thrown here, on the
    /// main thread.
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
                // A failed write is still owed: its text stays what a reader of the file gets.
                if (o.Error == null && _pendingWrites.TryGetValue(o.Entry.Path, out var waiting))
                {
                    if (waiting <= o.Entry.Covers)
                    {
                        _pendingWrites.Remove(o.Entry.Path);
                        _pendingText.Remove(o.Entry.Path);
                    }
                    else _pendingWrites[o.Entry.Path] = waiting - o.Entry.Covers;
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
    /// Hands over what this frame asked, waits until the writer has written everything (a frame it could
    /// not write is tried once more first) and runs the callbacks: after it, the files on disk are the
    /// latest texts asked, unless the disk refused them. A quit does this; so does a test that reads a
    /// save file right after a frame.
    /// </summary>
    public void Flush()
    {
        EndFrame();
        WaitUntilIdle(Timeout.InfiniteTimeSpan);
        // A file another program holds open for a moment (on Windows) is waited for, a while: a quit must
        // not lose the last moment to a scanner that happened to be reading a save.
        var until = DateTime.UtcNow + InUsePatience;
        while (OwedInUse && DateTime.UtcNow < until)
        {
            Thread.Sleep(100);
            WaitUntilIdle(Timeout.InfiniteTimeSpan);
        }
        ApplyOutcomes();
    }

    /// <summary>How long a flush waits at most for a file another program holds open.</summary>
    public static readonly TimeSpan InUsePatience = TimeSpan.FromSeconds(5);

    bool OwedInUse { get { lock (_lock) return _owed > 0 && _owedInUse; } }

    /// <summary>True while frames that failed to be written wait to be tried again.</summary>
    public bool Owes { get { lock (_lock) return _owed > 0; } }

    bool WaitUntilIdle(TimeSpan limit)
    {
        var end = limit == Timeout.InfiniteTimeSpan ? DateTime.MaxValue : DateTime.UtcNow + limit;
        lock (_lock)
        {
            // Owed files get one more attempt of their own, however recently the last one failed.
            long until = _attempts;
            if (_owed > 0 && _thread != null)
            {
                _retryNow = true;
                until = _attempts + 1;
                Monitor.PulseAll(_lock);
            }
            while (_busy > 0 || _attempts < until)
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
            int taken = 0;
            lock (_lock)
            {
                while (_queue.Count == 0 && !(_owed > 0 && _retryNow))
                {
                    if (_ended)
                    {
                        lock (Running) Running.Remove(this);
                        return;
                    }
                    // A failed frame is tried again after a while even when no newer frame comes to carry it.
                    if (_owed > 0)
                    {
                        if (!Monitor.Wait(_lock, RetryDelay)) break;
                    }
                    else Monitor.Wait(_lock);
                }
                _retryNow = false;
                // Every frame waiting, and any frame owed: one moment, that of the latest.
                while (_queue.Count > 0)
                {
                    var entry = _queue.RemoveFirst();
                    _waitingChars -= entry.Text.Length;
                    Merge(entry);
                    taken++;
                }
            }
            var error = WriteBatch();
            lock (_lock)
            {
                for (int i = 0; i < _batch.Count; i++) _outcomes.Add(new Outcome { Entry = _batch[i], Error = error });
                if (error == null)
                {
                    _written += _batch.Count;
                    _batch.Clear();
                }
                _owed = _batch.Count;
                _owedInUse = error != null && DataFiles.IsInUse(error);
                Volatile.Write(ref _outcomeCount, _outcomes.Count);
                _busy -= taken;
                _attempts++;
                Monitor.PulseAll(_lock);
            }
        }
    }

    void Merge(Entry entry)
    {
        for (int i = 0; i < _batch.Count; i++)
            if (string.Equals(_batch[i].Path, entry.Path, StringComparison.Ordinal))
            {
                entry.Covers += _batch[i].Covers;
                _batch[i] = entry;
                return;
            }
        _batch.Add(entry);
    }

    /// <summary>Writes the batch as one moment; null, or what the file system (or a fault) threw.</summary>
    Exception? WriteBatch()
    {
        try
        {
            if (_batch.Count == 1 && !_recordOnDisk)
            {
                // One file is one rename: atomic without a record.
                DataFiles.WriteAllText(_batch[0].Path, _batch[0].Text, syncDirectory: true);
                return null;
            }
            if (_recordFiles.Length < _batch.Count) _recordFiles = new CommittedFile[_batch.Count * 2];
            for (int i = 0; i < _batch.Count; i++) _recordFiles[i] = new CommittedFile(_batch[i].Name, _batch[i].Text);
            SaveCommit.Encode(_record, _recordFiles.AsSpan(0, _batch.Count));
            Array.Clear(_recordFiles);
            // The record is durable before any file is replaced, and every file is before it goes.
            DataFiles.WriteAllBytes(_commitPath, _record.WrittenSpan, syncDirectory: true);
            _recordOnDisk = true;
            for (int i = 0; i < _batch.Count; i++) DataFiles.WriteAllText(_batch[i].Path, _batch[i].Text, syncDirectory: false);
            DataFiles.SyncDirectory(_directory);
        }
        catch (Exception e)
        {
            // Every failure goes back to the main thread: the file system's are warnings there, and
            // any other is a fault of the program, thrown where the game can report it.
            return e;
        }
        finally
        {
            // A rare huge frame (a long headless run's merged frames) does not keep its buffer for good.
            if (_record.Capacity > 64 << 10) _record = new(RecordKeptBytes);
        }
        try
        {
            // The files are all in place: the record says nothing more. Should it stay (a removal
            // refused), the next frame replaces it with a record of its own, and a start that finds it
            // applies the texts the files hold already.
            File.Delete(_commitPath);
            _recordOnDisk = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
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
