using Upshot.Engine;

namespace Upshot.Engine.Tests;

/// <summary>A host with one scene built by the test, in a temporary data directory.</summary>
sealed class TestHost : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "upshot-engine-" + Guid.NewGuid().ToString("N"));
    public readonly Host Host;
    public readonly List<string> Events = new();

    public TestHost(Action<Scene, TestHost>? build = null, ulong seed = 1)
    {
        Host = new Host(new HostOptions { DataDirectory = Dir, Seed = seed });
        Host.RegisterScene("Main", s => build?.Invoke(s, this));
        Host.RegisterScene("Menu", s => s.AddRoot(new Element("MenuRoot")));
    }

    public Scene Load(string name = "Main") => Host.LoadSceneNow(name);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>Writes every lifecycle call to the host's event list.</summary>
sealed class Recorder : Behaviour
{
    public string Tag = "";
    /// <summary>The host's shared list (held through the host, since a copy gets its own copies of lists).</summary>
    public TestHost Owner = null!;
    List<string> Events => Owner.Events;
    public Action<Recorder>? OnUpdate;

    protected override void Awake() => Events.Add($"awake {Tag}");
    protected override void OnEnable() => Events.Add($"enable {Tag}");
    protected override void Start() => Events.Add($"start {Tag}");
    protected override bool WantsUpdate => OnUpdate != null;
    protected override void Update() => OnUpdate?.Invoke(this);
    protected override void OnDisable() => Events.Add($"disable {Tag}");
    protected override void OnDestroy() => Events.Add($"destroy {Tag}");
}
