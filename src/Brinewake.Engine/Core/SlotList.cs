using System.Collections;
using System.Numerics;

namespace Brinewake.Engine;

// PERF: removing one of 20,000 creatures went from 2.1 ms to 10 µs with it (bench/README.md,
// "Twenty thousand creatures": remove them one by one).
/// <summary>
/// A list in insertion order whose items know their own place in it, so taking one out costs the
/// same however long the list is. What is taken out either leaves a hole (null) or stays where it
/// was, reading as removed (a destroyed object, a removed component) to everyone who looks, until
/// the list is compacted between frames, once the leftovers are a quarter of it: the frame loop may
/// be walking the list while something is removed.
/// </summary>
internal sealed class SlotList<T> : IReadOnlyList<T?>, ICompactable where T : class
{
    private T?[] _items = new T?[4];
    private int _count, _gone;
    private readonly SlotKind _kind;
    private readonly int _level;

    public SlotList(SlotKind kind, int level = 0)
    {
        _kind = kind;
        _level = level;
    }

    /// <summary>Entries, holes and leftovers included.</summary>
    public int Count => _count;

    public T? this[int index] => (uint)index < (uint)_count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Queued with the registry for compaction.</summary>
    public bool Queued { get; set; }

    public bool HasLeftovers => _gone > 0;

    public void Add(T item)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            if (_running != null) Array.Resize(ref _running, _items.Length);
            if (_dozes != null) Array.Resize(ref _dozes, _items.Length);
            if (_passes != null) Array.Resize(ref _passes, _items.Length);
        }
        Slots.Set(item, _kind, _level, _count);
        if (_running != null)
        {
            var c = (Component)(object)item;
            _running[_count] = c.State == ComponentState.Running && !(_kind == SlotKind.Update && c.UpdatesPaused);
        }
        if (_dozes != null) _dozes[_count] = default;
        if (_passes != null) _passes[_count] = default;
        _items[_count++] = item;
    }

    // ---- for the update loop: who runs, and who dozes, side by side in dense arrays ------------

    private bool[]? _running;
    private Dozing[]? _dozes;

    /// <summary>A component that skips its next updates while a watched transform stays near a point.</summary>
    public struct Dozing
    {
        public int Left;
        public Transform? Watch;
        public Vector3 Center;
        public float RadiusSquared;
    }

    /// <summary>Keeps, beside each item, whether it is running and whether it dozes (for the update list).</summary>
    public void KeepRunningFlags()
    {
        _running = new bool[_items.Length];
        _dozes = new Dozing[_items.Length];
    }

    // ---- for the late-update loop: who runs, and who is passed by, side by side in dense arrays ----

    private Passing[]? _passes;

    /// <summary>A component the late-update loop passes by for its next few frames, and how many it has missed since it last ran.</summary>
    public struct Passing
    {
        public int Left;
        public int Missed;
    }

    /// <summary>Keeps, beside each item, whether it is running and whether it is passed by (for the late-update list).</summary>
    public void KeepPassingFlags()
    {
        _running = new bool[_items.Length];
        _passes = new Passing[_items.Length];
    }

    public ref Passing PassAt(int slot) => ref _passes![slot];

    /// <summary>The frames the item missed since it last ran, now counted as caught up.</summary>
    public int TakeMissed(int slot)
    {
        if (_passes == null || (uint)slot >= (uint)_count) return 0;
        ref var p = ref _passes[slot];
        int missed = p.Missed;
        p.Missed = 0;
        return missed;
    }

    public void PassBy(int slot, int frames)
    {
        if (_passes != null && (uint)slot < (uint)_count) _passes[slot].Left = frames;
    }

    public bool IsRunning(int slot) => _running![slot];

    public void SetRunning(int slot, bool running)
    {
        if (_running != null && (uint)slot < (uint)_count) _running[slot] = running;
    }

    public ref Dozing DozeAt(int slot) => ref _dozes![slot];

    public void Doze(int slot, int updates, Transform watch, Vector3 center, float radiusSquared)
    {
        if (_dozes == null || (uint)slot >= (uint)_count) return;
        _dozes[slot] = new Dozing { Left = updates, Watch = watch, Center = center, RadiusSquared = radiusSquared };
    }

    /// <summary>Takes the item out; false when it was not in the list.</summary>
    public bool Remove(T item, bool hole)
    {
        int slot = Slots.Get(item, _kind, _level);
        if ((uint)slot >= (uint)_count || !ReferenceEquals(_items[slot], item)) return false;
        if (hole) _items[slot] = null;
        if (_running != null) _running[slot] = false;
        if (_dozes != null) _dozes[slot] = default;
        if (_passes != null) _passes[slot] = default;
        Slots.Set(item, _kind, _level, -1);
        _gone++;
        return true;
    }

    /// <summary>Drops holes and leftovers, keeping the order; when not forced, only once they are a good share of the list.</summary>
    public void Compact(bool force)
    {
        if (_gone == 0 || (!force && _gone * 4 < _count)) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var item = _items[r];
            // A leftover's slot was cleared when it was taken out.
            if (item == null || Slots.Get(item, _kind, _level) != r) continue;
            if (w != r)
            {
                _items[w] = item;
                Slots.Set(item, _kind, _level, w);
                if (_running != null) _running[w] = _running[r];
                if (_dozes != null) _dozes[w] = _dozes[r];
                if (_passes != null) _passes[w] = _passes[r];
            }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        if (_running != null) Array.Clear(_running, w, _count - w);
        if (_dozes != null) Array.Clear(_dozes, w, _count - w);
        if (_passes != null) Array.Clear(_passes, w, _count - w);
        _count = w;
        _gone = 0;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T?> IEnumerable<T?>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T?>
    {
        private readonly SlotList<T> _list;
        private int _index;

        internal Enumerator(SlotList<T> list)
        {
            _list = list;
            _index = -1;
        }

        public readonly T? Current => _list._items[_index];
        readonly object? IEnumerator.Current => Current;
        public bool MoveNext() => ++_index < _list._count;
        public void Reset() => _index = -1;
        public readonly void Dispose() { }
    }
}

/// <summary>What the registry needs of every slot list, whatever it holds.</summary>
internal interface ICompactable
{
    bool Queued { get; set; }
    bool HasLeftovers { get; }
    void Compact(bool force);
}

internal enum SlotKind : byte { Object, Name, Tag, Type, Update, LateUpdate, Gui, PreRender }

/// <summary>Where each kind of list keeps an item's place: a field on the object or component itself.</summary>
internal static class Slots
{
    public static int Get(object item, SlotKind kind, int level) => kind switch
    {
        SlotKind.Object => ((GameObject)item).ObjectSlot,
        SlotKind.Name => ((GameObject)item).NameSlot,
        SlotKind.Tag => ((GameObject)item).TagSlot,
        SlotKind.Type => ((Component)item).TypeSlots![level],
        SlotKind.Update => ((Component)item).UpdateSlot,
        SlotKind.LateUpdate => ((Component)item).LateUpdateSlot,
        SlotKind.Gui => ((Component)item).GuiSlot,
        _ => ((Component)item).PreRenderSlot,
    };

    public static void Set(object item, SlotKind kind, int level, int slot)
    {
        switch (kind)
        {
            case SlotKind.Object: ((GameObject)item).ObjectSlot = slot; break;
            case SlotKind.Name: ((GameObject)item).NameSlot = slot; break;
            case SlotKind.Tag: ((GameObject)item).TagSlot = slot; break;
            case SlotKind.Type: ((Component)item).TypeSlots![level] = slot; break;
            case SlotKind.Update: ((Component)item).UpdateSlot = slot; break;
            case SlotKind.LateUpdate: ((Component)item).LateUpdateSlot = slot; break;
            case SlotKind.Gui: ((Component)item).GuiSlot = slot; break;
            default: ((Component)item).PreRenderSlot = slot; break;
        }
    }
}
