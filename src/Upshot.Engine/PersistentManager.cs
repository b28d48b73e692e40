namespace Upshot.Engine;

/// <summary>
/// A manager that lives across scene loads, with its whole root element. The first live instance
/// registers and lives on; a copy in a scene loaded later (the first scene loaded again, say) removes
/// itself at once and takes no part: its <see cref="AwakeOnce"/> and <see cref="StartOnce"/> never run.
/// Keep it on a root of its own, since the root goes along with it.
/// </summary>
public abstract class PersistentManager<T> : Manager<T> where T : PersistentManager<T>
{
    protected sealed override void Awake()
    {
        if (!IsRegistered)
        {
            Element.Destroy();
            return;
        }
        Host.DontDestroyOnLoad(Element);
        AwakeOnce();
    }

    protected sealed override void Start()
    {
        if (IsRegistered) StartOnce();
    }

    /// <summary>The registered instance's wake, once for the whole run.</summary>
    protected virtual void AwakeOnce() { }

    /// <summary>The registered instance's start, before its first frame.</summary>
    protected virtual void StartOnce() { }
}
