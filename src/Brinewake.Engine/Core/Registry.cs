namespace Brinewake.Engine;

/// <summary>
/// Every live object and component of a runtime, indexed by name, tag and component type so that
/// finds never scan the whole world, plus the cached per-frame capability lists.
/// </summary>
internal sealed class Registry
{
    private readonly Dictionary<string, SlotList<GameObject>> _byName = new();
    private readonly Dictionary<string, SlotList<GameObject>> _byTag = new();
    private readonly Dictionary<Type, SlotList<Component>> _byType = new();
    private readonly Dictionary<Type, int> _typeDepth = new();
    private readonly List<ICompactable> _queued = new();
    private int _nextId;

    /// <summary>Moves on whenever a component is added or removed or an object changes parent, so lookups up the hierarchy can be cached.</summary>
    public int Structure;

    /// <summary>Moves on only when an object changes parent or a <see cref="RenderGroup"/> comes or goes: what decides which group a renderer belongs to.</summary>
    public int Hierarchy;

    // Every entry knows its place, so adding and removing cost the same however large the world.
    // Objects and components taken out stay where they were (reading as destroyed or removed) until
    // the lists are compacted between frames; the name and tag lists and the per-frame lists get
    // holes, since an object renamed or retagged is still alive.
    private readonly SlotList<GameObject> _objects = new(SlotKind.Object);
    public IReadOnlyList<GameObject> Objects => _objects!;
    public readonly SlotList<IUpdate> Updaters = NewUpdaters();
    public readonly SlotList<ILateUpdate> LateUpdaters = NewLateUpdaters();
    public readonly SlotList<IGuiHandler> GuiHandlers = new(SlotKind.Gui);
    public readonly SlotList<IPreRender> PreRenderers = new(SlotKind.PreRender);

    private static SlotList<ILateUpdate> NewLateUpdaters()
    {
        var list = new SlotList<ILateUpdate>(SlotKind.LateUpdate);
        list.KeepPassingFlags();
        return list;
    }

    private static SlotList<IUpdate> NewUpdaters()
    {
        var list = new SlotList<IUpdate>(SlotKind.Update);
        list.KeepRunningFlags();
        return list;
    }

    public void AddObject(GameObject obj)
    {
        obj.Id = ++_nextId;
        _objects.Add(obj);
        Add(_byName, obj.Name, obj, SlotKind.Name);
        Add(_byTag, obj.Tag, obj, SlotKind.Tag);
    }

    public void RemoveObject(GameObject obj)
    {
        Take(_objects, obj, hole: false);
        Remove(_byName, obj.Name, obj);
        Remove(_byTag, obj.Tag, obj);
    }

    public void Rename(GameObject obj, string oldName, string newName)
    {
        Remove(_byName, oldName, obj);
        Add(_byName, newName, obj, SlotKind.Name);
    }

    public void Retag(GameObject obj, string oldTag, string newTag)
    {
        Remove(_byTag, oldTag, obj);
        Add(_byTag, newTag, obj, SlotKind.Tag);
    }

    public void AddComponent(Component c)
    {
        Structure++;
        if (c is RenderGroup) Hierarchy++;
        var type = c.GetType();
        if (!_typeDepth.TryGetValue(type, out int depth))
        {
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType) depth++;
            _typeDepth[type] = depth;
        }
        c.TypeSlots = new int[depth];
        int level = 0;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType, level++)
        {
            if (!_byType.TryGetValue(t, out var list)) _byType[t] = list = new SlotList<Component>(SlotKind.Type, level);
            list.Add(c);
        }
        if (c is IUpdate u) Updaters.Add(u);
        if (c is ILateUpdate lu) LateUpdaters.Add(lu);
        if (c is IGuiHandler g) GuiHandlers.Add(g);
        if (c is IPreRender pr) PreRenderers.Add(pr);
    }

    public void RemoveComponent(Component c)
    {
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
            if (_byType.TryGetValue(t, out var list)) Take(list, c, hole: false);
        // Holes rather than shifts: the frame loop may be walking these lists.
        if (c is IUpdate u) Take(Updaters, u, hole: true);
        if (c is ILateUpdate lu) Take(LateUpdaters, lu, hole: true);
        if (c is IGuiHandler g) Take(GuiHandlers, g, hole: true);
        if (c is IPreRender pr) Take(PreRenderers, pr, hole: true);
    }

    private void Take<T>(SlotList<T> list, T item, bool hole) where T : class
    {
        if (!list.Remove(item, hole) || list.Queued) return;
        list.Queued = true;
        _queued.Add(list);
    }

    /// <summary>Starts a batch of removals (a scene unloading).</summary>
    public void BeginBulkRemoval() { }

    /// <summary>Compacts everything the batch took out of, in one pass per list, keeping the order.</summary>
    public void EndBulkRemoval() => CompactQueued(force: true);

    /// <summary>Drops holes and leftovers where they have piled up; called between frames only.</summary>
    public void Compact() => CompactQueued(force: false);

    private void CompactQueued(bool force)
    {
        for (int i = _queued.Count - 1; i >= 0; i--)
        {
            var list = _queued[i];
            list.Compact(force);
            if (list.HasLeftovers) continue;
            list.Queued = false;
            _queued[i] = _queued[^1];
            _queued.RemoveAt(_queued.Count - 1);
        }
    }

    public GameObject? FindByName(string name) => FirstActive(_byName, name);
    public GameObject? FindByTag(string tag) => FirstActive(_byTag, tag);

    private static GameObject? FirstActive(Dictionary<string, SlotList<GameObject>> index, string key)
    {
        if (!index.TryGetValue(key, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o != null && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public void FindAllByTag(string tag, List<GameObject> results)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o != null && o.ActiveInHierarchy) results.Add(o);
        }
    }

    public T? FindByType<T>() where T : Component
    {
        if (!_byType.TryGetValue(typeof(T), out var list)) return null;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i]!;
            if (!c.Removed && c.GameObject.ActiveInHierarchy) return (T)c;
        }
        return null;
    }

    public void FindAllByType<T>(List<T> results, bool includeInactive) where T : Component
    {
        if (!_byType.TryGetValue(typeof(T), out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i]!;
            if (!c.Removed && (includeInactive || c.GameObject.ActiveInHierarchy)) results.Add((T)c);
        }
    }

    /// <summary>
    /// The components of a type, active or not, in creation order; do not modify. Components removed
    /// in the last frames may still be in it, never null, reading as removed (not active and enabled).
    /// </summary>
    public IReadOnlyList<Component> AllOfType(Type type) =>
        _byType.TryGetValue(type, out var list) ? list! : Array.Empty<Component>();

    private static void Add(Dictionary<string, SlotList<GameObject>> index, string key, GameObject obj, SlotKind kind)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new SlotList<GameObject>(kind);
        list.Add(obj);
    }

    private void Remove(Dictionary<string, SlotList<GameObject>> index, string key, GameObject obj)
    {
        if (index.TryGetValue(key, out var list)) Take(list, obj, hole: true);
    }
}
