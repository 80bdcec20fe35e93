namespace Flipside.Platform;

/// <summary>
/// Builds scenes by name. A load replaces the current scene at the end of the frame; kept objects move
/// to the new scene before its builder runs, so the builder can find them.
/// </summary>
public sealed class SceneManager
{
    private readonly GameHost _host;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Func<string, Action<Scene>?>> _resolvers = new();
    private string? _pending;

    internal SceneManager(GameHost host) => _host = host;

    public Scene? ActiveScene { get; private set; }
    public string ActiveSceneName => ActiveScene?.Name ?? "";
    public bool IsBuilding { get; private set; }
    public string? PendingLoad => _pending;

    /// <summary>Called with the half-built scene, its name and the error when a builder throws; builds what to show instead.</summary>
    public Action<Scene, string, Exception>? FailedBuild { get; set; }

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    /// <summary>Adds a lookup for scenes that are not registered one by one (levels named by their key).</summary>
    public void AddResolver(Func<string, Action<Scene>?> resolver) => _resolvers.Add(resolver);

    public bool Exists(string name) => Resolve(name) is not null;

    private Action<Scene>? Resolve(string name)
    {
        if (_builders.TryGetValue(name, out var b)) return b;
        foreach (var r in _resolvers)
        {
            var found = r(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Requests a scene change at the end of this frame. An unknown name is logged and refused.</summary>
    public bool Load(string name)
    {
        if (Resolve(name) is null)
        {
            _host.Log.Error($"Scene '{name}' does not exist; staying in '{ActiveSceneName}'.");
            return false;
        }
        _pending = name;
        return true;
    }

    /// <summary>Loads a scene at once (the first scene, and tests).</summary>
    public void LoadNow(string name)
    {
        var builder = Resolve(name) ?? throw new ArgumentException($"Scene '{name}' does not exist.", nameof(name));
        _pending = null;
        Switch(name, builder);
    }

    internal void ApplyPending()
    {
        if (_pending is null) return;
        var name = _pending;
        _pending = null;
        var builder = Resolve(name);
        if (builder is null) return;
        Switch(name, builder);
    }

    private void Switch(string name, Action<Scene> builder)
    {
        var old = ActiveScene;
        List<SceneObject> kept = old?.Unload() ?? new List<SceneObject>();
        _host.Scheduler.DropDestroyed();
        _host.Contacts.Clear();

        var scene = new Scene(_host, name);
        ActiveScene = scene;
        foreach (var k in kept) scene.Adopt(k, old!);

        IsBuilding = true;
        try
        {
            builder(scene);
        }
        catch (Exception e)
        {
            _host.Log.Error($"Scene '{name}' could not be built: {e.Message}");
            FailedBuild?.Invoke(scene, name, e);
        }
        finally
        {
            IsBuilding = false;
        }
        scene.AwakeAll();
    }
}
