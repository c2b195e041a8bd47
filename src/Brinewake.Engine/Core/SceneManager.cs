namespace Brinewake.Engine;

/// <summary>
/// Scenes by name. A scene is code that builds its objects (registered with <see cref="Register"/>).
/// Loading removes every object not marked to survive, resets the render settings, builds the new
/// scene in one batch and then wakes its objects. A load requested during a frame happens at the end
/// of that frame; statics are untouched.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _rt;
    private readonly Dictionary<string, Action<Runtime>> _builders = new();
    private string? _pending;
    private bool _loading;

    internal SceneManager(Runtime rt) => _rt = rt;

    /// <summary>Name of the scene loaded last; empty before the first load.</summary>
    public string ActiveScene { get; private set; } = "";

    /// <summary>How many scene loads have completed.</summary>
    public int LoadCount { get; private set; }

    /// <summary>
    /// Which load the scene now up came from. It goes up as a build begins (after the old scene's
    /// objects are removed), so a scene's own objects read the same number while they wake and all
    /// their life: what a surviving object compares to tell the scene now up from an older one.
    /// </summary>
    public int Generation { get; private set; }

    /// <summary>Raised after a scene has been built and its objects woken.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<Runtime> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Requests a scene; it loads at the end of the current frame, or at once between frames.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _rt.Log.Error($"Scene \"{name}\" is not registered.");
            return;
        }
        _pending = name;
        if (!_rt.InFrame && !_loading)
        {
            _rt.MakeCurrent();
            RunPendingLoad();
        }
    }

    internal void RunPendingLoad()
    {
        if (_loading) return;
        _loading = true;
        try
        {
            // A scene that asks for another while it is built (a boot scene going on to the menu)
            // gets it straight after, never in the middle of its own build.
            while (_pending != null)
            {
                var name = _pending;
                _pending = null;
                LoadNow(name);
            }
        }
        finally
        {
            _loading = false;
        }
    }

    private void LoadNow(string name)
    {
        // Remove every root that does not survive (children go with their roots).
        var objects = _rt.Registry.Objects;
        var doomed = new List<GameObject>();
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Transform.Parent == null && !o.SurvivesSceneLoad) doomed.Add(o);
        }
        _rt.Registry.BeginBulkRemoval();
        try
        {
            foreach (var o in doomed) _rt.RemoveTree(o, true);
        }
        finally
        {
            _rt.Registry.EndBulkRemoval();
        }
        _rt.Physics.SceneUnloaded();

        _rt.RenderSettings = new RenderSettings { Quality = _rt.RenderSettings.Quality };
        ActiveScene = name;
        Generation++;
        _rt.Lifecycle.BeginBatch();
        try
        {
            _builders[name](_rt);
        }
        finally
        {
            _rt.Lifecycle.EndBatch();
        }
        LoadCount++;
        SceneLoaded?.Invoke(name);
    }
}
