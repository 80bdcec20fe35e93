namespace Flipside.Platform;

/// <summary>A behaviour that answers named messages sent to its object.</summary>
public interface IMessageReceiver
{
    /// <summary>Handles <paramref name="message"/> if it is one of this behaviour's; returns whether it was.</summary>
    bool OnMessage(string message, object? argument);
}

/// <summary>An object of a scene: a name, a tag, an active flag, a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        Id = scene.Host.NextObjectId();
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }

    /// <summary>The scene the object lives in; kept objects move to each new scene.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Creation order across the host; ties in draw order and update order are broken by it.</summary>
    public long Id { get; }

    /// <summary>Survives scene loads (the music player, the background keeper).</summary>
    public bool Kept { get; private set; }

    public bool IsDestroyed { get; internal set; }
    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.Owner._activeSelf) return false;
            return true;
        }
    }

    /// <summary>
    /// Set by a view that shows only part of its children (a pager's pages out of sight): the subtree is
    /// neither updated nor drawn nor hit, yet stays active, so nothing under it sees a change of state.
    /// </summary>
    internal bool Culled { get; set; }

    /// <summary>Active, and not in a subtree a view has culled: what updates each frame.</summary>
    internal bool Live
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.Owner._activeSelf || t.Owner.Culled) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        Scene?.OnActivationChanged(this, active);
    }

    /// <summary>Marks the root of this object to survive scene loads.</summary>
    public void KeepAcrossScenes()
    {
        var root = this;
        while (root.Transform.Parent is not null) root = root.Transform.Parent.Owner;
        root.MarkKept();
    }

    private void MarkKept()
    {
        Kept = true;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Owner.MarkKept();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public void AddComponent(Component c)
    {
        if (c.IsAttached) throw new InvalidOperationException($"{c.GetType().Name} is already attached.");
        c.Attach(this);
        _components.Add(c);
        Scene?.OnComponentAdded(this, c);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).Owner.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).Owner.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public SceneObject? GetChild(int index) => Transform.GetChild(index).Owner;

    /// <summary>
    /// Delivers a named message to every behaviour of this object that takes messages
    /// (<see cref="IMessageReceiver"/>). Returns whether any behaviour received it; a message nobody
    /// receives is not an error.
    /// </summary>
    public bool SendMessage(string message, object? argument = null)
    {
        bool received = false;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is IMessageReceiver r && r.OnMessage(message, argument)) received = true;
        return received;
    }

    internal void RemoveComponentsForDestroy(List<Component> into)
    {
        into.AddRange(_components);
    }

    internal void OnParentChanged() => Scene?.OnHierarchyChanged(this);

    public override string ToString() => $"{Name} ({Tag})";
}
