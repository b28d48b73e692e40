using System.Runtime.CompilerServices;

namespace Upshot.Engine;

/// <summary>
/// A value of which every host keeps its own: a manager's slot, a flag of the game. Code reads it as
/// a plain static through the host running on its thread (<see cref="App.Current"/>), so two hosts
/// never see each other's value, and a new host starts with the value a new run has.
/// </summary>
public sealed class HostLocal<T>
{
    readonly int _id = HostLocals.NextId();
    readonly Func<T>? _initial;

    /// <param name="initial">Makes the value a host starts with; without it, the default of <typeparamref name="T"/>.</param>
    public HostLocal(Func<T>? initial = null) => _initial = initial;

    /// <summary>The running host's value; with no host running, the value a new host starts with.</summary>
    public T Value
    {
        get => App.Current is { } host ? In(host) : Initial();
        set => In(App.Host) = value;
    }

    /// <summary>The value of one host, to read or assign in place.</summary>
    public ref T In(Host host)
    {
        var box = host.LocalBox(_id);
        if (box == null) host.SetLocalBox(_id, box = new StrongBox<T>(Initial()));
        // Only this value's boxes sit at this index.
        return ref Unsafe.As<StrongBox<T>>(box).Value!;
    }

    T Initial() => _initial == null ? default! : _initial();
}

/// <summary>Hands out the index of each host-local value in a host's table.</summary>
static class HostLocals
{
    static int _count;

    public static int NextId() => Interlocked.Increment(ref _count) - 1;

    public static int Count => Volatile.Read(ref _count);
}
