using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Upshot.Engine;

/// <summary>
/// Copies an element subtree with its behaviours. References to elements and behaviours inside the
/// copied subtree are pointed at their copies; references outside it (assets, managers) are shared.
/// Lists and arrays are copied, so a copy never shares a list with its original.
/// Every reflective step here is one a natively compiled build can take too: behaviours keep their
/// fields and constructors (see <see cref="Behaviour"/>), arrays copy themselves, and a list is
/// refilled in the copy's own list, which its constructor made.
/// </summary>
static class Copier
{
    static readonly Dictionary<Type, FieldInfo[]> _fieldCache = new();

    public static Element Instantiate(Element template, Element? parent, Vector2? worldPosition, float? worldRotation)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"cannot copy destroyed element {template.Name}");
        var elementMap = new Dictionary<Element, Element>(ReferenceEqualityComparer.Instance);
        var behaviourMap = new Dictionary<Behaviour, Behaviour>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(template, elementMap);
        // Create every behaviour first, then fill fields, so references between them can be remapped.
        foreach (var (src, dst) in elementMap)
            foreach (var b in src.Behaviours)
            {
                var nb = (Behaviour)Activator.CreateInstance(b.GetType(), nonPublic: true)!;
                behaviourMap[b] = nb;
            }
        foreach (var (src, nb) in behaviourMap) CopyFields(src, nb, elementMap, behaviourMap);

        var host = parent?.Host ?? App.Current;
        // Attach behaviours while still detached: nothing wakes until the copy joins the scene.
        foreach (var (src, dst) in elementMap)
            foreach (var b in src.Behaviours) dst.AddBehaviour(behaviourMap[b]);

        if (parent != null) copy.SetParent(parent, worldPositionStays: false);
        else host?.ActiveScene?.AddRoot(copy);
        if (worldPosition.HasValue) copy.Position = worldPosition.Value;
        if (worldRotation.HasValue) copy.Rotation = worldRotation.Value;
        return copy;
    }

    static Element CloneTree(Element src, Dictionary<Element, Element> map)
    {
        var e = new Element(src.Name)
        {
            Size = src.Size,
            Pivot = src.Pivot,
            RaycastTarget = src.RaycastTarget,
            LocalPosition = src.LocalPosition,
            LocalRotation = src.LocalRotation,
            LocalScale = src.LocalScale,
        };
        if (!src.ActiveSelf) e.SetActive(false);
        map[src] = e;
        foreach (var c in src.Children) CloneTree(c, map).SetParent(e, worldPositionStays: false);
        return e;
    }

    // Each base class walked here derives from Behaviour too, so it keeps its fields as the class does.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Behaviour's subclasses all keep their fields.")]
    static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(Behaviour.CopiedMembers)] Type t)
    {
        lock (_fieldCache)
        {
            if (_fieldCache.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var type = t; type != null && type != typeof(Behaviour); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsDefined(typeof(RuntimeStateAttribute), inherit: false)) list.Add(f);
            var arr = list.ToArray();
            _fieldCache[t] = arr;
            return arr;
        }
    }

    static void CopyFields(Behaviour src, Behaviour dst, Dictionary<Element, Element> em, Dictionary<Behaviour, Behaviour> bm)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            var value = f.GetValue(src);
            // A list field is refilled in the list the copy's own constructor made for it: a new list
            // of a type only known at run time is what a natively compiled build cannot make.
            if (IsList(value) && f.GetValue(dst) is IList own && !ReferenceEquals(own, value) && own.GetType() == value!.GetType())
            {
                own.Clear();
                foreach (var item in (IList)value) own.Add(Map(item, em, bm));
                continue;
            }
            f.SetValue(dst, Map(value, em, bm));
        }
    }

    static bool IsList(object? v) =>
        v is IList && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>);

    // Only a list with no list of the copy's own to go into (one inside a list or an array, or a
    // field left null by the constructor) is made this way.
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Lists in behaviour fields are refilled instead; see CopyFields.")]
    static IList NewListLike(object list) => (IList)Activator.CreateInstance(list.GetType())!;

    static object? Map(object? v, Dictionary<Element, Element> em, Dictionary<Behaviour, Behaviour> bm)
    {
        switch (v)
        {
            case null: return null;
            case Element e: return em.TryGetValue(e, out var ne) ? ne : e;
            case Behaviour b: return bm.TryGetValue(b, out var nb) ? nb : b;
            case string: return v;
            case Array a:
            {
                var na = (Array)a.Clone();
                for (int i = 0; i < a.Length; i++) na.SetValue(Map(a.GetValue(i), em, bm), i);
                return na;
            }
            case IList l when IsList(v):
            {
                var nl = NewListLike(v);
                foreach (var item in l) nl.Add(Map(item, em, bm));
                return nl;
            }
            default: return v;
        }
    }
}
