namespace Brinewake.Engine;

/// <summary>
/// Every live object and component of a runtime, indexed by name, tag and component type so that
/// finds never scan the whole world, plus the cached per-frame capability lists.
/// </summary>
internal sealed class Registry
{
    private readonly Dictionary<string, List<GameObject>> _byName = new();
    private readonly Dictionary<string, List<GameObject>> _byTag = new();
    private readonly Dictionary<Type, List<Component>> _byType = new();
    private int _nextId;

    /// <summary>Moves on whenever a component is added or removed or an object changes parent, so lookups up the hierarchy can be cached.</summary>
    public int Structure;

    public readonly List<GameObject> Objects = new();
    public readonly List<IUpdate?> Updaters = new();
    public readonly List<ILateUpdate?> LateUpdaters = new();
    public readonly List<IGuiHandler?> GuiHandlers = new();
    public readonly List<IPreRender?> PreRenderers = new();
    private int _nullUpdaters, _nullLateUpdaters, _nullGui, _nullPreRender;

    // While a scene unloads, removals only mark; the lists are filtered once at the end, so removing
    // n objects costs n rather than n squared (every removal would otherwise shift every list).
    private bool _bulk;

    public void AddObject(GameObject obj)
    {
        obj.Id = ++_nextId;
        Objects.Add(obj);
        Add(_byName, obj.Name, obj);
        Add(_byTag, obj.Tag, obj);
    }

    public void RemoveObject(GameObject obj)
    {
        if (_bulk) return;
        Objects.Remove(obj);
        Remove(_byName, obj.Name, obj);
        Remove(_byTag, obj.Tag, obj);
    }

    public void Rename(GameObject obj, string oldName, string newName)
    {
        Remove(_byName, oldName, obj);
        Add(_byName, newName, obj);
    }

    public void Retag(GameObject obj, string oldTag, string newTag)
    {
        Remove(_byTag, oldTag, obj);
        Add(_byTag, newTag, obj);
    }

    public void AddComponent(Component c)
    {
        Structure++;
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            if (!_byType.TryGetValue(t, out var list)) _byType[t] = list = new List<Component>();
            list.Add(c);
        }
        if (c is IUpdate u) Updaters.Add(u);
        if (c is ILateUpdate lu) LateUpdaters.Add(lu);
        if (c is IGuiHandler g) GuiHandlers.Add(g);
        if (c is IPreRender pr) PreRenderers.Add(pr);
    }

    public void RemoveComponent(Component c)
    {
        if (_bulk) return;
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
            if (_byType.TryGetValue(t, out var list)) list.Remove(c);
        // Null out rather than shift: the frame loop may be iterating these lists.
        if (c is IUpdate u) Hole(Updaters, u, ref _nullUpdaters);
        if (c is ILateUpdate lu) Hole(LateUpdaters, lu, ref _nullLateUpdaters);
        if (c is IGuiHandler g) Hole(GuiHandlers, g, ref _nullGui);
        if (c is IPreRender pr) Hole(PreRenderers, pr, ref _nullPreRender);
    }

    private static void Hole<T>(List<T?> list, T item, ref int holes) where T : class
    {
        int i = list.IndexOf(item);
        if (i < 0) return;
        list[i] = null;
        holes++;
    }

    /// <summary>Starts a batch of removals of objects and components that are marked removed as they go.</summary>
    public void BeginBulkRemoval() => _bulk = true;

    /// <summary>Takes every removed object and component of the batch out of the lists and indexes, keeping their order.</summary>
    public void EndBulkRemoval()
    {
        _bulk = false;
        Objects.RemoveAll(o => o.IsDestroyed);
        foreach (var list in _byName.Values) list.RemoveAll(o => o.IsDestroyed);
        foreach (var list in _byTag.Values) list.RemoveAll(o => o.IsDestroyed);
        foreach (var list in _byType.Values) list.RemoveAll(c => c.Removed);
        Updaters.RemoveAll(u => u == null || ((Component)u).Removed);
        LateUpdaters.RemoveAll(u => u == null || ((Component)u).Removed);
        GuiHandlers.RemoveAll(g => g == null || ((Component)g).Removed);
        PreRenderers.RemoveAll(p => p == null || ((Component)p).Removed);
        _nullUpdaters = _nullLateUpdaters = _nullGui = _nullPreRender = 0;
    }

    /// <summary>Drops the holes left by removals; called between frames only.</summary>
    public void Compact()
    {
        if (_nullUpdaters > 0) { Squeeze(Updaters); _nullUpdaters = 0; }
        if (_nullLateUpdaters > 0) { Squeeze(LateUpdaters); _nullLateUpdaters = 0; }
        if (_nullGui > 0) { Squeeze(GuiHandlers); _nullGui = 0; }
        if (_nullPreRender > 0) { Squeeze(PreRenderers); _nullPreRender = 0; }
    }

    private static void Squeeze<T>(List<T?> list) where T : class
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
            if (list[r] != null) list[w++] = list[r];
        list.RemoveRange(w, list.Count - w);
    }

    public GameObject? FindByName(string name) => FirstActive(_byName, name);
    public GameObject? FindByTag(string tag) => FirstActive(_byTag, tag);

    private static GameObject? FirstActive(Dictionary<string, List<GameObject>> index, string key)
    {
        if (!index.TryGetValue(key, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].ActiveInHierarchy) return list[i];
        return null;
    }

    public void FindAllByTag(string tag, List<GameObject> results)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i].ActiveInHierarchy) results.Add(list[i]);
    }

    public T? FindByType<T>() where T : Component
    {
        if (!_byType.TryGetValue(typeof(T), out var list)) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].GameObject.ActiveInHierarchy && !list[i].Removed) return (T)list[i];
        return null;
    }

    public void FindAllByType<T>(List<T> results, bool includeInactive) where T : Component
    {
        if (!_byType.TryGetValue(typeof(T), out var list)) return;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].Removed && (includeInactive || list[i].GameObject.ActiveInHierarchy)) results.Add((T)list[i]);
    }

    /// <summary>All live components of a type, active or not, in creation order; do not modify.</summary>
    public IReadOnlyList<Component> AllOfType(Type type) =>
        _byType.TryGetValue(type, out var list) ? list : Array.Empty<Component>();

    private static void Add(Dictionary<string, List<GameObject>> index, string key, GameObject obj)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<GameObject>(1);
        list.Add(obj);
    }

    private static void Remove(Dictionary<string, List<GameObject>> index, string key, GameObject obj)
    {
        if (index.TryGetValue(key, out var list)) list.Remove(obj);
    }
}
