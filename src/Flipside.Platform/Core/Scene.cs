/*
 * Holds the objects of one scene, with flat lists of their components, and drives the behaviours'
 * lifecycle. Objects enter through CreateObject or Instantiate; their components report in through
 * OnComponentAdded, which files them by kind and may awake them. RunUpdates starts and updates
 * behaviours. Destroy only queues an object, and EndOfFrame works through that queue and then
 * drops dead entries, so the object and behaviour lists do not shrink under a running update loop.
 * On a scene change, Unload hands back the kept roots and Adopt moves such a root over from the
 * old scene.
 */
using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// One screen of the game: the objects its builder made plus the kept objects. Structure changes made
/// during a frame (new behaviours, destroyed objects) take effect between frames.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<SceneObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    /// <summary>
    /// Above zero while Instantiate is copying; a count, not a flag, so a copy made inside another
    /// copy does not switch awakening back on too early.
    /// </summary>
    private int _suspendAwake;
    /// <summary>
    /// Set by DestroyNow, so EndOfFrame sweeps the lists only after something has died.
    /// </summary>
    private bool _compactNeeded;

    /// <summary>
    /// Components filed by kind as they are attached. Entries of destroyed objects stay until
    /// EndOfFrame, so a reader in between can meet them.
    /// </summary>
    internal readonly List<SpriteRenderer> Renderers = new();
    internal readonly List<TouchArea> TouchAreas = new();
    internal readonly List<BoxArea> Areas = new();
    internal readonly List<Camera> Cameras = new();
    internal readonly List<UICanvas> Canvases = new();
    internal readonly List<AudioSource> AudioSources = new();

    internal Scene(GameHost host, string name)
    {
        Host = host;
        Name = name;
    }

    public GameHost Host { get; }
    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    public IReadOnlyList<SceneObject> Objects => _objects;
    internal IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>The camera the world is drawn through: the first enabled one tagged "MainCamera", else the first enabled one.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if (!c.Enabled || !c.Owner.ActiveInHierarchy) continue;
                if (c.Owner.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public SceneObject CreateObject(string name, SceneObject? parent = null, string? tag = null)
    {
        var o = new SceneObject(this, name);
        if (tag is not null) o.Tag = tag;
        _objects.Add(o);
        // Every object starts as a root; OnHierarchyChanged takes it out of the roots once it has
        // a parent.
        _roots.Add(o);
        if (parent is not null) o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return o;
    }

    /// <summary>The first active object with this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Name == name && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Tag == tag && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < _objects.Count; i++)
            if (_objects[i].Tag == tag && _objects[i].ActiveInHierarchy) list.Add(_objects[i]);
        return list;
    }

    /// <summary>The first component of this type on any object (inactive ones too when asked).</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            // The destroyed test stands alone because a search that includes inactive objects
            // skips the active test, and dead objects remain listed until EndOfFrame.
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Copies <paramref name="template"/> with its children and components. Fields that point into
    /// the template's own hierarchy are redirected to the copy; lists are copied, not shared.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Vector3? position = null, Quaternion? rotation = null, SceneObject? parent = null)
    {
        _suspendAwake++;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject copy;
        try
        {
            // Without a given parent the copy becomes a sibling of the template.
            copy = CloneTree(template, parent ?? template.Transform.Parent?.Owner, map);
            var references = new ReferenceMap(map);
            // Runs only after the whole tree is cloned, so a field pointing at a later sibling or
            // child already finds its copy in the map. The map also holds objects and transforms,
            // which have no fields to redirect here.
            foreach (var pair in map)
                if (pair.Value is Component c)
                {
                    ComponentCopies.Remap(c, references);
                    c.OnCopied((Component)pair.Key);
                }
            if (position is not null) copy.Transform.Position = position.Value;
            if (rotation is not null) copy.Transform.RotationWorld = rotation.Value;
        }
        finally { _suspendAwake--; }
        // Awake waits until references and placement are final, so it never sees fields that still
        // point into the template.
        AwakeTree(copy);
        return copy;
    }

    private SceneObject CloneTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var dst = CreateObject(src.Name, parent, src.Tag);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        // Done before components and children are added; only ActiveSelf is copied, as the parents
        // decide the rest.
        if (!src.ActiveSelf) dst.SetActive(false);
        foreach (var c in src.Components)
        {
            var cc = c.CloneShallow();
            // The shallow clone carries the template's lifecycle flags; left set, a copy of a
            // running object would never get its own Awake and Start.
            if (cc is Behaviour b) { b.Awoken = false; b.Started = false; b.Destroyed = false; }
            // AddComponent throws for a component that already has an owner, and the clone still
            // holds the template's.
            cc.ResetAttachment();
            map[c] = cc;
            dst.AddComponent(cc);
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
            CloneTree(src.Transform.GetChild(i).Owner, dst, map);
        return dst;
    }

    /// <summary>Destroys the object and its children at the end of this frame, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(SceneObject obj, float delay = 0f)
    {
        if (obj.IsDestroyed) return;
        if (delay > 0f) { Host.Scheduler.DestroyLater(obj, delay); return; }
        // A delay of zero or less lands here; an object asked for twice is queued once.
        if (!_pendingDestroy.Contains(obj)) _pendingDestroy.Add(obj);
    }

    /// <summary>Destroys the object and its children now.</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Children go first, and from the last to the first, because each one detaches itself from
        // this transform as it dies.
        for (int i = obj.Transform.ChildCount - 1; i >= 0; i--) DestroyNow(obj.Transform.GetChild(i).Owner);
        foreach (var c in obj.Components)
        {
            if (c is Behaviour b && !b.Destroyed)
            {
                // Marked before OnDestroy runs, so a nested destroy of the same object cannot call
                // it a second time.
                b.Destroyed = true;
                Host.Scheduler.CancelAllOf(b);
                // A behaviour that never awoke has nothing to undo and gets no OnDestroy.
                if (b.Awoken) b.OnDestroy();
            }
        }
        Host.Contacts.Forget(obj);
        obj.IsDestroyed = true;
        obj.Transform.Parent?.DetachChild(obj.Transform);
        _roots.Remove(obj);
        _compactNeeded = true;
    }

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void OnComponentAdded(SceneObject o, Component c)
    {
        RegisterTyped(c);
        if (c is Behaviour b)
        {
            b.CreationIndex = _behaviours.Count;
            _behaviours.Add(b);
            // While a copy or a scene build is under way, Awake is left to AwakeTree or AwakeAll;
            // on an inactive object it waits for activation.
            if (_suspendAwake == 0 && !Host.Scenes.IsBuilding && o.ActiveInHierarchy) RunAwake(b);
        }
    }

    internal void OnHierarchyChanged(SceneObject o)
    {
        var parentTransform = o.Transform.Parent;
        if (parentTransform is null) { if (!_roots.Contains(o)) _roots.Add(o); }
        else _roots.Remove(o);
    }

    internal void OnActivationChanged(SceneObject o, bool active)
    {
        if (active && _suspendAwake == 0 && !Host.Scenes.IsBuilding && o.ActiveInHierarchy) AwakeTree(o);
        // Deactivation stops routines even while awakening is suspended.
        if (!active) Host.Scheduler.StopRoutinesUnder(o);
    }

    /// <summary>Awakes every active behaviour in the subtree that has not been awoken.</summary>
    internal void AwakeTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.Components)
            if (c is Behaviour b && !b.Awoken) RunAwake(b);
        for (int i = 0; i < o.Transform.ChildCount; i++) AwakeTree(o.Transform.GetChild(i).Owner);
    }

    internal void AwakeAll()
    {
        // The count is read on each pass, so behaviours added by an Awake are reached too.
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (!b.Awoken && !b.Destroyed && b.Owner.ActiveInHierarchy) RunAwake(b);
        }
    }

    private static void RunAwake(Behaviour b)
    {
        // Set first, so an Awake that switches its own object off and on is not entered again.
        b.Awoken = true;
        b.Awake();
    }

    internal void RunUpdates()
    {
        // Fixed for both loops: with 5 behaviours, one added by a Start lands at index 5 and waits
        // for the next call.
        int n = _behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _behaviours[i];
            if (b.Started || !b.IsActiveAndEnabled) continue;
            // Catches a behaviour whose object became active through a change of parent, which
            // does not awake anything by itself.
            if (!b.Awoken) RunAwake(b);
            b.Started = true;
            b.Start();
        }
        // A second pass, so every Start due this frame has run before the first Update. Culled
        // objects pass the Start test above but fail Live here, so they start without updating.
        for (int i = 0; i < n; i++)
        {
            var b = _behaviours[i];
            if (b.Started && b.Enabled && !b.Destroyed && b.IsAttached && b.Owner.Live) b.Update();
        }
    }

    /// <summary>Applies the destroys requested during the frame and drops dead entries from the lists.</summary>
    internal void EndOfFrame()
    {
        if (_pendingDestroy.Count > 0)
        {
            // The count is read live: an object queued by an OnDestroy goes in this same pass. One
            // already destroyed along with its parent is skipped by DestroyNow.
            for (int i = 0; i < _pendingDestroy.Count; i++) DestroyNow(_pendingDestroy[i]);
            _pendingDestroy.Clear();
        }
        if (!_compactNeeded) return;
        _compactNeeded = false;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _behaviours.RemoveAll(static b => b.Destroyed);
        // Closes the gaps: after the middle one of 0, 1, 2 is removed, the last becomes 1.
        for (int i = 0; i < _behaviours.Count; i++) _behaviours[i].CreationIndex = i;
        Renderers.RemoveAll(static c => c.Owner.IsDestroyed);
        TouchAreas.RemoveAll(static c => c.Owner.IsDestroyed);
        Areas.RemoveAll(static c => c.Owner.IsDestroyed);
        Cameras.RemoveAll(static c => c.Owner.IsDestroyed);
        Canvases.RemoveAll(static c => c.Owner.IsDestroyed);
        AudioSources.RemoveAll(static c => c.Owner.IsDestroyed);
    }

    /// <summary>Destroys every object that is not kept; returns the kept roots.</summary>
    internal List<SceneObject> Unload()
    {
        var kept = new List<SceneObject>();
        // Backwards because DestroyNow removes the root from this list; inserting at the front
        // restores the order, so kept A, plain B, kept C gives A, C.
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            var r = _roots[i];
            if (r.Kept) kept.Insert(0, r);
            else DestroyNow(r);
        }
        EndOfFrame();
        return kept;
    }

    /// <summary>Moves a kept object, with its children and components, into this scene.</summary>
    internal void Adopt(SceneObject root, Scene from)
    {
        var stack = new Stack<SceneObject>();
        stack.Push(root);
        var moved = new List<SceneObject>();
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            moved.Add(o);
            for (int i = 0; i < o.Transform.ChildCount; i++) stack.Push(o.Transform.GetChild(i).Owner);
        }
        // The stack yields objects out of creation order; sorting by Id restores it, so they join
        // the update list in the order they were made.
        moved.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        foreach (var o in moved)
        {
            from._objects.Remove(o);
            o.Scene = this;
            _objects.Add(o);
            foreach (var c in o.Components)
            {
                from.ForgetComponent(c);
                RegisterTyped(c);
                // Lifecycle flags are left alone, so a kept behaviour that has awoken and started
                // does not do so again here.
                if (c is Behaviour b) { b.CreationIndex = _behaviours.Count; _behaviours.Add(b); }
            }
        }
        from._roots.Remove(root);
        _roots.Add(root);
    }

    private void RegisterTyped(Component c)
    {
        switch (c)
        {
            case SpriteRenderer r: Renderers.Add(r); break;
            case TouchArea t: TouchAreas.Add(t); break;
            case BoxArea a: Areas.Add(a); break;
            case Camera cam: Cameras.Add(cam); break;
            case UICanvas cv: Canvases.Add(cv); break;
            case AudioSource s: AudioSources.Add(s); break;
        }
    }

    private void ForgetComponent(Component c)
    {
        // Must mirror the cases of RegisterTyped; a kind missing here would stay in the old
        // scene's list after Adopt.
        switch (c)
        {
            case SpriteRenderer r: Renderers.Remove(r); break;
            case TouchArea t: TouchAreas.Remove(t); break;
            case BoxArea a: Areas.Remove(a); break;
            case Camera cam: Cameras.Remove(cam); break;
            case UICanvas cv: Canvases.Remove(cv); break;
            case AudioSource s: AudioSources.Remove(s); break;
        }
        if (c is Behaviour b) _behaviours.Remove(b);
    }
}
