using System.Collections.Concurrent;
using System.Numerics;

namespace Upshot.Engine;

/// <summary>What a host is made with.</summary>
public sealed class HostOptions
{
    /// <summary>The app's private data directory (created when missing).</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Seed of the one random source of the game.</summary>
    public ulong Seed { get; init; } = 1;

    /// <summary>Frame step of <see cref="Host.Step()"/>: 1/60 s unless set.</summary>
    public float FixedDeltaTime { get; init; } = 1f / 60f;

    /// <summary>The size of the layout (the root canvas) in layout units.</summary>
    public Vector2 LayoutSize { get; init; } = new(720f, 1280f);

    public IAudioOutput? Audio { get; init; }

    /// <summary>
    /// False drops every save (nothing reaches the disk): for measuring the game without its disk.
    /// A game played for real always saves.
    /// </summary>
    public bool WriteSaves { get; init; } = true;

    /// <summary>
    /// The name, in the data directory, of the record through which a frame's several files reach the
    /// disk as one moment (<see cref="SaveCommit"/>).
    /// </summary>
    public string CommitFileName { get; init; } = SaveWriter.DefaultCommitFileName;
}

/// <summary>
/// Runs scenes frame by frame. The same host serves the window app (which steps it with the real
/// frame time, feeds it taps and draws its elements) and the tests, which step it with a fixed clock
/// and tap through the same hit-testing as a mouse click.
///
/// One frame: the steps other threads handed to the main thread, <c>Start</c> of new behaviours,
/// then taps, what lies under the pointer, <c>Update</c>, due routines and timers, animations, and last the destructions requested
/// during the frame (their destroy handlers run there), then a pending scene load, and at the very end
/// the frame's saves go to the writer thread (<see cref="SaveWriter"/>); their outcomes come back at the
/// start of a later frame.
/// </summary>
public sealed class Host : IDisposable
{
    readonly Dictionary<string, Action<Scene>> _sceneBuilders = new(StringComparer.Ordinal);
    readonly List<Behaviour> _live = new();
    // The live behaviours that may update, in the order they woke (as in _live): those whose class
    // leaves WantsUpdate alone are dropped the first frame they are asked.
    readonly List<Behaviour> _updaters = new();
    bool _updatersToDrop;
    // Set when a behaviour that is in _live is destroyed, until the next compaction.
    bool _liveDestroyed;
    readonly List<Behaviour> _startQueue = new();
    List<Element> _destroyQueue = new();
    List<Element> _destroyWork = new();
    // Rings of the engine's own: the standard list over a point would be compiled at every start.
    ValueRing<Vector2> _taps = new();
    ValueRing<Vector2> _tapWork = new();
    readonly List<SoundPlay> _sounds = new();
    readonly ConcurrentQueue<Action> _mainThreadSteps = new();
    string? _pendingScene;
    bool _disposed;
    object?[] _locals = new object?[HostLocals.Count + 8];
    bool _hasFocus = true;
    float _volume = 1f;

    public Host(HostOptions options)
    {
        DataDirectory = Path.GetFullPath(options.DataDirectory);
        Directory.CreateDirectory(DataDirectory);
        Seed = options.Seed;
        FixedDeltaTime = options.FixedDeltaTime;
        LayoutSize = options.LayoutSize;
        Audio = options.Audio ?? new SilentAudio();
        Random = new GameRandom(options.Seed);
        EffectsRandom = new GameRandom(options.Seed ^ 0x5DEECE66DUL);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenRunner(this);
        Persistent = new Scene("DontDestroyOnLoad", this) { Started = true };
        Saves = new SaveWriter(this, options.WriteSaves, options.CommitFileName);
        // A new host runs on the thread that made it until another host steps there; its managers and
        // flags are its own (see HostLocal), so no earlier or other host's state is seen.
        App.Current = this;
    }

    public string DataDirectory { get; }
    public ulong Seed { get; }
    public float FixedDeltaTime { get; }
    public Vector2 LayoutSize { get; }
    public IAudioOutput Audio { get; }

    /// <summary>The game's random source: block draws come from here only.</summary>
    public GameRandom Random { get; }

    /// <summary>A second stream for visual effects, so particles never shift the game's draws.</summary>
    public GameRandom EffectsRandom { get; }

    public RoutineScheduler Routines { get; }
    public TweenRunner Tweens { get; }
    public FrameRate FrameRate { get; } = new();

    /// <summary>Writes the data directory's files at the end of each frame, off the main thread.</summary>
    public SaveWriter Saves { get; }

    /// <summary>Seconds of game time since the host started.</summary>
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public long Frame { get; private set; }

    public Scene? ActiveScene { get; private set; }
    public string ActiveSceneName => ActiveScene?.Name ?? "";

    /// <summary>Objects that live across scene loads.</summary>
    public Scene Persistent { get; }

    public IReadOnlyList<SoundPlay> Sounds => _sounds;

    // ----- the window: focus, loudness, the whole screen -----

    /// <summary>
    /// True while the window has the keyboard and the player's attention; the window sets it each frame,
    /// a test sets it by hand (a host without a window has it always). While it is false, nothing sounds.
    /// </summary>
    public bool HasFocus
    {
        get => _hasFocus;
        set
        {
            if (value == _hasFocus) return;
            _hasFocus = value;
            ApplyVolume();
            FocusChanged?.Invoke(value);
        }
    }

    /// <summary>Raised when <see cref="HasFocus"/> changes, with its new value.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>The loudness the game wants, from 0 (silent) to 1; the output gets it while the window has the focus.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v == _volume) return;
            _volume = v;
            ApplyVolume();
        }
    }

    /// <summary>True when a sound played now would be heard: loud enough, and the window has the focus.</summary>
    public bool IsAudible => _hasFocus && _volume > 0f;

    /// <summary>Whether the game wants the whole screen: the window follows it; without a window it is only held.</summary>
    public bool Fullscreen { get; set; }

    void ApplyVolume() => Audio.SetVolume(_hasFocus ? _volume : 0f);

    // ----- scenes -----

    public void RegisterScene(string name, Action<Scene> build) => _sceneBuilders[name] = build;

    public IEnumerable<string> SceneNames => _sceneBuilders.Keys;

    /// <summary>Loads a scene by name (a path such as "Scenes/Menu" names the scene "Menu") at the end of this frame.</summary>
    public void LoadScene(string nameOrPath) => _pendingScene = Resolve(nameOrPath);

    /// <summary>Loads a scene at once: the old scene's objects are destroyed, the new scene's objects wake.</summary>
    public Scene LoadSceneNow(string nameOrPath)
    {
        App.Current = this;
        var name = Resolve(nameOrPath);
        _pendingScene = null;
        if (ActiveScene != null)
        {
            var old = ActiveScene;
            old.IsUnloading = true;
            for (int i = old.Roots.Count - 1; i >= 0; i--) DestroyNow(old.Roots[i]);
            CompactLive();
        }
        var scene = new Scene(name, this) { FirstSound = _sounds.Count };
        ActiveScene = scene;
        _sceneBuilders[name](scene);
        scene.Started = true;
        // Everything wakes (registers) before anything starts: starts run at the next frame. The roots
        // are taken first, since an object that lives across loads moves its root out as it wakes.
        var roots = scene.Roots.ToArray();
        for (int i = 0; i < roots.Length; i++) WakeTree(roots[i]);
        return scene;
    }

    string Resolve(string nameOrPath)
    {
        var name = nameOrPath.Contains('/') ? nameOrPath[(nameOrPath.LastIndexOf('/') + 1)..] : nameOrPath;
        if (!_sceneBuilders.ContainsKey(name)) throw new ArgumentException($"no scene named '{nameOrPath}'");
        return name;
    }

    /// <summary>Keeps a root element (and its subtree) alive across scene loads.</summary>
    public void DontDestroyOnLoad(Element element)
    {
        var root = element;
        while (root.Parent != null) root = root.Parent;
        if (root.Scene == Persistent) return;
        Persistent.AddRoot(root);
    }

    // ----- frames -----

    public void Step() => Step(FixedDeltaTime);

    public void Step(float dt)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(Host));
        App.Current = this;
        Frame++;
        DeltaTime = dt;
        Time += dt;

        RunMainThreadSteps();
        Saves.ApplyOutcomes();
        // New objects start before input, so a tap in a scene's first frame finds it set up.
        RunStarts();
        DeliverTaps();
        FollowPointer();
        for (int i = 0; i < _updaters.Count; i++)
        {
            var b = _updaters[i];
            if (!b._enabled || !b._started || b._destroyed) continue;
            if (b.CallWantsUpdate) b.CallUpdate();
            else if (b._neverUpdates) _updatersToDrop = true;
        }
        if (_updatersToDrop) CompactUpdaters();
        Routines.Step();
        Tweens.Step(dt);
        ApplyDestroys();
        if (_pendingScene != null)
        {
            LoadSceneNow(_pendingScene);
            ApplyDestroys();
        }
        // Last: what the frame asked to save, the new scene's first saves included.
        Saves.EndFrame();
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    public void RunSeconds(double seconds)
    {
        double end = Time + seconds - 1e-9;
        while (Time < end) Step();
    }

    /// <summary>Steps until the condition holds (checked before each frame); false when time ran out.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 10)
    {
        double end = Time + maxSeconds;
        while (!condition())
        {
            if (Time >= end) return false;
            Step();
        }
        return true;
    }

    /// <summary>
    /// Hands a step to the main thread from any thread: it runs between frames, at the start of the
    /// next frame, in the order handed over. Services that work in the background report back this
    /// way, so that their results touch scene objects only on the main thread. After the host has
    /// ended, steps are dropped.
    /// </summary>
    public void RunOnMainThread(Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        if (!_disposed) _mainThreadSteps.Enqueue(step);
    }

    void RunMainThreadSteps()
    {
        // Only the steps already waiting run now; one that a step hands over runs at the next frame.
        for (int n = _mainThreadSteps.Count; n > 0 && _mainThreadSteps.TryDequeue(out var step); n--) step();
    }

    // ----- taps -----

    /// <summary>Queues a tap at a world point; it is delivered at the start of the next frame.</summary>
    public void Tap(Vector2 worldPoint) => _taps.Add(worldPoint);

    /// <summary>Converts a layout point (origin top left, y down, in layout units) to world space.</summary>
    public Vector2 LayoutToWorld(Vector2 layout) => new(layout.X - LayoutSize.X / 2f, LayoutSize.Y / 2f - layout.Y);

    public Vector2 WorldToLayout(Vector2 world) => new(world.X + LayoutSize.X / 2f, LayoutSize.Y / 2f - world.Y);

    /// <summary>The topmost active element that takes taps at the point, or null.</summary>
    public Element? HitTest(Vector2 worldPoint)
    {
        for (int i = Persistent.Roots.Count - 1; i >= 0; i--)
        {
            var h = HitTree(Persistent.Roots[i], worldPoint);
            if (h != null) return h;
        }
        if (ActiveScene == null) return null;
        for (int i = ActiveScene.Roots.Count - 1; i >= 0; i--)
        {
            var h = HitTree(ActiveScene.Roots[i], worldPoint);
            if (h != null) return h;
        }
        return null;
    }

    static Element? HitTree(Element e, Vector2 p)
    {
        if (!e.ActiveSelf || e.IsDestroyed) return null;
        var children = e.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var h = HitTree(children[i], p);
            if (h != null) return h;
        }
        return e.RaycastTarget && e.ContainsWorldPoint(p) ? e : null;
    }

    // ----- the pointer -----

    /// <summary>
    /// Where the pointer is, in world space, or null when there is none (no window, the pointer outside
    /// the canvas, a script playing). The window sets it each frame; a test sets it by hand.
    /// </summary>
    public Vector2? Pointer { get; set; }

    /// <summary>The topmost element that takes taps under the pointer, as of this frame's input; null without one.</summary>
    public Element? PointedElement { get; private set; }

    /// <summary>The handler a tap at the pointer would reach (a button, a line), or null.</summary>
    public Behaviour? PointedHandler { get; private set; }

    /// <summary>True when a tap at the pointer would do something: the window shows a hand there.</summary>
    public bool PointerOverPressable => PointedHandler is ITapHandler { CanBePressed: true };

    void FollowPointer()
    {
        // Taken after the taps, so a button that a tap just closed or opened is seen as it now is.
        PointedElement = Pointer is Vector2 p ? HitTest(p) : null;
        PointedHandler = PointedElement != null ? HandlerOf(PointedElement) : null;
    }

    /// <summary>The first live handler from the element up through its parents: the one a tap there reaches first.</summary>
    static Behaviour? HandlerOf(Element hit)
    {
        for (var el = hit; el != null; el = el.Parent)
        {
            var bs = el.Behaviours;
            for (int i = 0; i < bs.Count; i++)
                if (bs[i] is ITapHandler && bs[i]._enabled && !bs[i]._destroyed) return bs[i];
        }
        return null;
    }

    void DeliverTaps()
    {
        if (_taps.Count == 0) return;
        (_taps, _tapWork) = (_tapWork, _taps);
        for (int t = 0; t < _tapWork.Count; t++)
        {
            var p = _tapWork[t];
            var hit = HitTest(p);
            if (hit == null) continue;
            // The hit element, or the nearest parent with a handler, receives the tap.
            for (var el = hit; el != null; el = el.Parent)
            {
                bool handled = false;
                var bs = el.Behaviours;
                for (int i = 0; i < bs.Count; i++)
                {
                    if (bs[i] is ITapHandler h && bs[i]._enabled && !bs[i]._destroyed)
                    {
                        h.OnTap(new TapEvent(p, hit));
                        handled = true;
                    }
                }
                if (handled) break;
            }
        }
        _tapWork.Clear();
    }

    // ----- lifecycle -----

    void RunStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b._inStartQueue = false;
            if (b._started || b._destroyed || !b._enabled) continue;
            b._started = true;
            b.CallStart();
        }
        _startQueue.Clear();
    }

    void WakeTree(Element e)
    {
        if (!e.ActiveInHierarchy || e.IsDestroyed) return;
        var bs = e.Behaviours;
        for (int i = 0; i < bs.Count; i++)
        {
            Wake(bs[i]);
            if (!e.ActiveInHierarchy) return;
        }
        var children = e.Children;
        for (int i = 0; i < children.Count; i++) WakeTree(children[i]);
    }

    void Wake(Behaviour b)
    {
        if (b._destroyed) return;
        if (!b._awoken)
        {
            b._awoken = true;
            _live.Add(b);
            _updaters.Add(b);
            b.CallAwake();
            if (b._destroyed || b._element == null || !b._element.ActiveInHierarchy) return;
        }
        if (!b._enabled)
        {
            b._enabled = true;
            b.CallOnEnable();
        }
        if (!b._started && !b._inStartQueue)
        {
            b._inStartQueue = true;
            _startQueue.Add(b);
        }
    }

    void DisableTree(Element e)
    {
        var bs = e.Behaviours;
        for (int i = 0; i < bs.Count; i++)
        {
            var b = bs[i];
            if (b._enabled && !b._destroyed)
            {
                b._enabled = false;
                b.CallOnDisable();
            }
        }
        var children = e.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) DisableTree(children[i]);
    }

    internal void OnActivityChanged(Element e, bool wasActive)
    {
        if (e.Scene is not { Started: true }) return;
        bool now = e.ActiveInHierarchy;
        if (!wasActive && now) WakeTree(e);
        else if (wasActive && !now) DisableTree(e);
    }

    internal void OnHierarchyChanged(Element e, bool wasActive, Scene? oldScene)
    {
        if (e.Scene is not { Started: true }) return;
        bool now = e.ActiveInHierarchy;
        bool joined = oldScene != e.Scene || oldScene is not { Started: true };
        if (now && (joined || !wasActive)) WakeTree(e);
        else if (!now && wasActive && !joined) DisableTree(e);
    }

    internal void OnBehaviourAdded(Behaviour b)
    {
        var e = b.Element;
        if (e.Scene is { Started: true } && e.ActiveInHierarchy) Wake(b);
    }

    internal void QueueDestroy(Element e) => _destroyQueue.Add(e);

    void ApplyDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            (_destroyQueue, _destroyWork) = (_destroyWork, _destroyQueue);
            for (int i = 0; i < _destroyWork.Count; i++) DestroyNow(_destroyWork[i]);
            _destroyWork.Clear();
        }
        CompactLive();
    }

    void DestroyNow(Element e)
    {
        if (e.IsDestroyed) return;
        DestroyTree(e);
        e.DetachForDestroy();
    }

    void DestroyTree(Element e)
    {
        e.IsDestroyed = true;
        e._destroyPending = false;
        var bs = e.Behaviours;
        for (int i = 0; i < bs.Count; i++)
        {
            var b = bs[i];
            if (b._destroyed) continue;
            if (b._enabled) { b._enabled = false; b.CallOnDisable(); }
            b._destroyed = true;
            if (b._awoken)
            {
                _liveDestroyed = true; // it is in the live list, which the end of the frame compacts
                b.CallOnDestroy();
            }
            Routines.StopOwnedBy(b);
        }
        Tweens.KillTarget(e);
        var children = e.Children;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i]);
    }

    void CompactLive()
    {
        // Most frames destroy nothing, and a scene holds a few hundred behaviours: look only when one
        // that woke was destroyed, and move entries only from the first gap on.
        if (!_liveDestroyed) return;
        _liveDestroyed = false;
        int n = _live.Count, w = 0;
        while (w < n && !_live[w]._destroyed) w++;
        if (w == n) return;
        for (int i = w + 1; i < n; i++) if (!_live[i]._destroyed) _live[w++] = _live[i];
        _live.RemoveRange(w, n - w);
        CompactUpdaters();
    }

    void CompactUpdaters()
    {
        _updatersToDrop = false;
        int w = 0;
        for (int i = 0; i < _updaters.Count; i++)
        {
            var b = _updaters[i];
            if (!b._destroyed && !b._neverUpdates) _updaters[w++] = b;
        }
        _updaters.RemoveRange(w, _updaters.Count - w);
    }

    // ----- values of this host (HostLocal) -----

    internal object? LocalBox(int id) => id < _locals.Length ? _locals[id] : null;

    internal void SetLocalBox(int id, object box)
    {
        if (id >= _locals.Length) Array.Resize(ref _locals, Math.Max(id + 1, _locals.Length * 2));
        _locals[id] = box;
    }

    internal void RecordSound(AudioSource source, SoundClip clip) =>
        _sounds.Add(new SoundPlay(Frame, Time, clip.Name, source.Element.Name, source.Pitch));

    /// <summary>Ends the host: every object counts as destroyed from now on (no handlers run).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        // A quit waits for the last write, and its outcome still reaches the game's own log.
        Saves.Dispose();
        _disposed = true;
        void Mark(Element e)
        {
            e.IsDestroyed = true;
            foreach (var b in e.Behaviours) { b._destroyed = true; b._enabled = false; }
            foreach (var c in e.Children) Mark(c);
        }
        if (ActiveScene != null) foreach (var r in ActiveScene.Roots) Mark(r);
        foreach (var r in Persistent.Roots) Mark(r);
        Routines.Clear();
        Tweens.Clear();
        _live.Clear();
        _updaters.Clear();
        _mainThreadSteps.Clear();
        if (App.Current == this) App.Current = null;
    }
}
