namespace Upshot.Engine;

/// <summary>A loaded scene: its name and its root elements, in draw order.</summary>
public sealed class Scene
{
    readonly List<Element> _roots = new();

    internal Scene(string name, Host host)
    {
        Name = name;
        Host = host;
    }

    public string Name { get; }
    public Host Host { get; }
    public List<Element> Roots => _roots;

    /// <summary>True once the scene's objects have woken; elements added later wake as they join.</summary>
    public bool Started { get; internal set; }

    /// <summary>The index in <see cref="Host.Sounds"/> of the first sound played after this scene was loaded.</summary>
    public int FirstSound { get; internal init; }

    /// <summary>True while the scene's objects are being destroyed by a scene load, and after.</summary>
    public bool IsUnloading { get; internal set; }

    /// <summary>Adds a root element (drawn after the earlier roots).</summary>
    public Element AddRoot(Element element)
    {
        if (element.Parent != null) element.SetParent(null, worldPositionStays: true);
        var old = element.Scene;
        bool wasActive = element.ActiveInHierarchy;
        old?.RemoveRootInternal(element);
        _roots.Add(element);
        element.SetSceneRecursive(this);
        Host.OnHierarchyChanged(element, wasActive, old);
        return element;
    }

    internal void AddRootInternal(Element e) { if (!_roots.Contains(e)) _roots.Add(e); }
    internal void RemoveRootInternal(Element e) => _roots.Remove(e);

    /// <summary>The first element with this name, searching the roots in order.</summary>
    public Element? Find(string name)
    {
        foreach (var r in _roots)
        {
            var f = r.Find(name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The first behaviour of a type anywhere in the scene.</summary>
    public T? FindBehaviour<T>() where T : class
    {
        foreach (var r in _roots)
        {
            var f = r.GetComponentInChildren<T>();
            if (f != null) return f;
        }
        return null;
    }
}
