/*
 * Checks what outlasts a scene or comes from outside the frame loop: a PersistentManager that
 * moves to the host's Persistent scene as it wakes, and actions queued with RunOnMainThread. Both
 * are observed by stepping the host and reading what was recorded.
 */
namespace Upshot.Engine.Tests;

public class ServiceLifetimeTests
{
    /// <summary>
    /// The hooks used here run for the surviving instance only, so a duplicate leaves no line in
    /// the event list.
    /// </summary>
    sealed class Service : PersistentManager<Service>
    {
        public TestHost Owner = null!;
        protected override void AwakeOnce() => Owner.Events.Add("awake service");
        protected override void StartOnce() => Owner.Events.Add("start service");
    }

    [Fact]
    public void A_service_lives_across_loads_and_a_later_copy_removes_itself_without_taking_part()
    {
        using var t = new TestHost((s, t) =>
        {
            // The service sits between two roots: moving it out as it wakes must not skip the root after it.
            s.AddRoot(new Element("before")).AddBehaviour(new Recorder { Tag = "before", Owner = t });
            s.AddRoot(new Element("service")).AddBehaviour(new Service { Owner = t });
            s.AddRoot(new Element("after")).AddBehaviour(new Recorder { Tag = "after", Owner = t });
        });
        t.Load();
        t.Host.Step();
        var first = Service.Instance;
        Assert.Equal(new[] { "awake before", "enable before", "awake service", "awake after", "enable after", "start before", "start service", "start after" }, t.Events);
        Assert.Same(t.Host.Persistent, first.Element.Scene);

        // Cleared so that the checks below see only what the reloads cause.
        t.Events.Clear();
        t.Load("Menu");
        // Building "Main" again adds a second service, which finds the first still alive and
        // removes itself; "awake after" shows that the root behind it still woke.
        t.Load();
        t.Host.Step();
        Assert.Same(first, Service.Instance);
        Assert.False(first.IsDestroyed);
        Assert.DoesNotContain("awake service", t.Events);
        Assert.DoesNotContain("start service", t.Events);
        Assert.Contains("awake after", t.Events);
        Assert.Null(t.Host.ActiveScene!.Find("service"));
        Assert.Single(t.Host.Persistent.Roots);
    }

    [Fact]
    public void Steps_handed_over_from_other_threads_run_in_order_on_the_stepping_thread_between_frames()
    {
        using var t = new TestHost((s, _) => s.AddRoot(new Element("root")));
        t.Load();
        // Needs no lock: the worker only queues actions, and the list is filled on the stepping
        // thread.
        var ran = new List<(string Step, int Thread, long Frame)>();
        var host = t.Host;
        var worker = new Thread(() =>
        {
            host.RunOnMainThread(() => ran.Add(("one", Environment.CurrentManagedThreadId, host.Frame)));
            host.RunOnMainThread(() =>
            {
                ran.Add(("two", Environment.CurrentManagedThreadId, host.Frame));
                // Handed over while the queue runs: it waits for the next frame.
                host.RunOnMainThread(() => ran.Add(("three", Environment.CurrentManagedThreadId, host.Frame)));
            });
        });
        worker.Start();
        worker.Join();
        Assert.Empty(ran); // nothing runs until the main thread steps
        host.Step();
        host.Step();
        int main = Environment.CurrentManagedThreadId;
        // The frame number has already advanced when the queue runs, so the first Step reports 1.
        Assert.Equal(new[] { ("one", main, 1L), ("two", main, 1L), ("three", main, 2L) }, ran);

        // The using declaration disposes the host again at the end, so a second Dispose must be
        // harmless, and an action queued after the first is not run.
        t.Host.Dispose();
        t.Host.RunOnMainThread(() => ran.Add(("late", 0, 0)));
        Assert.Equal(3, ran.Count);
    }
}
