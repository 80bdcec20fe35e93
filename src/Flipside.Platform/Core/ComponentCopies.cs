namespace Flipside.Platform;

/// <summary>The originals of a copied hierarchy mapped to their copies (objects, transforms, components).</summary>
public sealed class ReferenceMap
{
    private readonly Dictionary<object, object> _map;

    /// <summary>Over a map from originals to copies, compared by reference.</summary>
    public ReferenceMap(Dictionary<object, object> map) => _map = map;

    /// <summary>Points a field at the copy of what it holds, if that lies inside the copied hierarchy.</summary>
    public void Remap<T>(ref T? field) where T : class
    {
        if (field is not null && _map.TryGetValue(field, out var copy) && copy is T t) field = t;
    }

    /// <summary>Gives the copy a list of its own, with items inside the copied hierarchy redirected.</summary>
    public void RemapList<T>(ref List<T>? list)
    {
        if (list is null) return;
        var fresh = new List<T>(list.Count);
        foreach (var item in list)
            fresh.Add(item is not null && !typeof(T).IsValueType && _map.TryGetValue(item, out var copy) && copy is T t ? t : item);
        list = fresh;
    }
}

/// <summary>
/// Per component class, the code that redirects a copy's references; written at build time for every
/// component class of an assembly and registered when the assembly loads.
/// </summary>
public static class ComponentCopies
{
    private static readonly Dictionary<Type, Action<Component, ReferenceMap>> Remappers = new();

    /// <summary>Registers the redirection of the fields a class declares itself.</summary>
    public static void Register(Type type, Action<Component, ReferenceMap> remap)
    {
        lock (Remappers) Remappers[type] = remap;
    }

    /// <summary>Redirects every field of the component, its base classes' included.</summary>
    public static void Remap(Component c, ReferenceMap map)
    {
        for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
        {
            Action<Component, ReferenceMap>? remap;
            lock (Remappers) Remappers.TryGetValue(t, out remap);
            remap?.Invoke(c, map);
        }
    }
}
