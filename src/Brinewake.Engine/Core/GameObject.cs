namespace Brinewake.Engine;

/// <summary>A scene object: a name, a tag, an active flag, a transform and its components.</summary>
public sealed class GameObject
{
    private string _name;
    private string _tag = "Untagged";
    private bool _activeSelf = true;
    // Active itself and every ancestor active: kept up to date on every change rather than worked out
    // up the parents on each read, because finds, messages, the UI and the lifecycle ask it often.
    private bool _activeInHierarchy = true;
    internal readonly List<Component> Components = new(4);
    internal bool DestroyQueued;
    internal int Id;
    internal int ObjectSlot = -1, NameSlot = -1, TagSlot = -1; // places in the registry's lists

    public Runtime Runtime { get; }
    public Transform Transform { get; }

    /// <summary>Kept alive across scene loads.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    /// <summary>True once the object has been removed at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The step the object was made in: one made and placed in the same step was never yet drawn.</summary>
    internal readonly int BornFrame;

    internal GameObject(Runtime runtime, string name, Transform? parent)
    {
        Runtime = runtime;
        BornFrame = runtime.Time.FrameCount;
        _name = name;
        Transform = new Transform(this);
        if (parent != null) Transform.SetParent(parent, false);
    }

    public string Name
    {
        get => _name;
        set
        {
            if (_name == value) return;
            // A removed object is no longer indexed; renaming it must not put it back.
            if (!IsDestroyed) Runtime.Registry.Rename(this, _name, value);
            _name = value;
        }
    }

    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            if (!IsDestroyed) Runtime.Registry.Retag(this, _tag, value);
            _tag = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors are active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        RefreshActiveInHierarchy();
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Runtime.Lifecycle.HierarchyActivationChanged(this, isActive);
    }

    /// <summary>Recomputes the cached flag here and, where it changed, below (after a switch or a move to another parent).</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && (parent == null || parent.GameObject._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.RefreshActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds a component built elsewhere (for components without a parameterless constructor).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (c.GameObject != null) throw new InvalidOperationException($"{c.GetType().Name} is already attached to {c.GameObject.Name}.");
        c.GameObject = this;
        Components.Add(c);
        Runtime.Registry.AddComponent(c);
        Runtime.Lifecycle.WakeOrDefer(c);
    }

    internal void DetachComponent(Component c) => Components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        var list = Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].Removed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        var list = Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].Removed) results.Add(t);
    }

    /// <summary>First component of type T on this object or its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls the method named <paramref name="message"/> on every component of this object that has one.</summary>
    public void SendMessage(string message) => Runtime.Messages.Send(this, message, null, false);

    /// <summary>Calls the one-argument method named <paramref name="message"/> on every component that has one.</summary>
    public void SendMessage(string message, object? argument) => Runtime.Messages.Send(this, message, argument, true);

    public bool CompareTag(string tag) => _tag == tag;

    public override string ToString() => _name;
}
