using System.Numerics;
using System.Runtime.InteropServices;

namespace Brinewake.Engine;

/// <summary>
/// One fixed step: integrate the bodies, gather every active collider's bounds, find candidate
/// pairs in a grid and test them in order along the axis where the colliders spread most,
/// separate solid contacts, then report trigger exits, trigger enters and collision enters.
/// Everything is kept in reused arrays, lists and a dictionary of struct keys, so a step in the
/// steady state allocates nothing.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Solid colliders this close count as touching, so a body resting on another keeps one contact.</summary>
    public const float ContactOffset = 0.01f;

    private struct Proxy
    {
        public Collider Collider;
        public Rigidbody? Body;
        public Vector3 Min, Max;
        public bool Trigger;
        public bool Movable;
        /// <summary>Triggers and bodies the step moves: a pair needs one of them, or it can never interact.</summary>
        public bool Active;
        /// <summary>On a scene root: its bounds are looked at again only when the root moved.</summary>
        public bool OnRoot;
        public int NextOnRoot; // the next collider on the same root, or -1
    }

    private readonly record struct PairKey(int Lo, int Hi);

    private struct PairState
    {
        public Collider A, B;
        public int Stamp;
        public bool Trigger;
    }

    private enum EventKind : byte { TriggerEnter, TriggerExit, CollisionEnter }

    private struct PhysicsEvent
    {
        public EventKind Kind;
        public Collider A, B;
        public Rigidbody? BodyA, BodyB;
        public Vector3 Point, Normal;      // normal from B towards A
        public float Depth;
        public Vector3 VelocityA, VelocityB;
        public float Impulse;
    }

    private Proxy[] _proxies = new Proxy[64];
    private int _proxyCount;
    // Proxies in order along the sweep axis: the order in which their pairs are tested.
    private struct SweepEntry
    {
        public float Lo;
        public int Proxy;
    }

    private SweepEntry[] _sweep = new SweepEntry[64];
    private int[] _order = new int[64];   // proxy indices in sweep order, kept from step to step
    // PERF: each proxy's place in the sweep order, apart from the proxies: written for all and read
    // for every pair each step, it stays in the caches where the proxies do not.
    private int[] _rank = new int[64];
    private readonly BroadPhaseGrid _grid = new();
    private const float MaxTypicalExtent = 64f;
    private Vector3 _spread;
    private float _meanExtent;
    private long[] _pairKeys = new long[64]; // the pairs found, as sweep ranks (lower << 32 | higher)
    private bool _orderValid;             // the proxies are the same colliders in the same slots as last step
    private int _orderAxis = -1;
    private readonly Dictionary<PairKey, PairState> _pairs = new();
    private readonly List<PairKey> _stale = new();
    private readonly List<PairKey> _dropped = new();
    private readonly List<Rigidbody> _shifted = new();
    private readonly List<PhysicsEvent> _exits = new();
    private readonly List<PhysicsEvent> _enters = new();
    private int _stamp;
    private int _nextColliderId;

    /// <summary>Contacts currently tracked (trigger overlaps and solid touches).</summary>
    public int ContactCount => _pairs.Count;

    private void StepOnce(float dt)
    {
        _stamp++;
        _exits.Clear();
        _enters.Clear();
        Integrate(dt);
        int axis = Gather();
        if (_proxyCount > 1) SweepAndCollide(axis, dt);
        ApplyShifts();
        CollectExits();
        Dispatch(_exits);
        Dispatch(_enters);
    }

    // PERF: a crowd's bodies are kinematic: the step visits only the bodies that may move or hold a
    // force, not every body in the world (bench/README.md, "The crowd's hot state").
    // Bodies a step must visit, in the order of the world's list of bodies (a body moved under
    // another body's object sees where that one went, as it always did).
    private readonly List<Rigidbody> _stirring = new();
    private bool _stirringHasRemoved;

    /// <summary>Puts a body that may now need integrating into the list the step visits.</summary>
    internal void Stir(Rigidbody b)
    {
        if (b.Stirring || b.Removed || b.TypeSlots == null) return;
        if (_stirringHasRemoved)
        {
            _stirring.RemoveAll(static r => r.Removed);
            _stirringHasRemoved = false;
        }
        // The list keeps the bodies' own order: their places in the list of every body.
        int slot = b.TypeSlots[0], lo = 0, hi = _stirring.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_stirring[mid].TypeSlots![0] < slot) lo = mid + 1; else hi = mid;
        }
        _stirring.Insert(lo, b);
        b.Stirring = true;
    }

    private void Integrate(float dt)
    {
        var gravity = Gravity;
        int kept = 0;
        for (int i = 0; i < _stirring.Count; i++)
        {
            var b = _stirring[i];
            b.PendingShift = Vector3.Zero;
            bool wasMovable = b.Movable;
            b.Movable = false;
            var force = b.AccumulatedForce;
            b.AccumulatedForce = Vector3.Zero; // forces act for one step, and not at all on a kinematic body
            if (!b.ActiveForFrame || b.IsKinematic)
            {
                // At rest now: Movable false and no force, as an unvisited body must be.
                b.Stirring = false;
                if (wasMovable) TakingPartChanged();
                continue;
            }
            _stirring[kept++] = b;
            b.Movable = true;
            if (!wasMovable) TakingPartChanged();

            var v = b.Velocity + force * dt;
            if (b.UseGravity) v += gravity * dt;
            if (b.Drag > 0f) v *= MathF.Max(0f, 1f - b.Drag * dt);
            b.Velocity = v;
            if (v != Vector3.Zero) b.Transform.Position += v * dt;

            if (b.FreezeRotation) continue;
            var w = b.AngularVelocity;
            if (b.AngularDrag > 0f) w *= MathF.Max(0f, 1f - b.AngularDrag * dt);
            b.AngularVelocity = w;
            float speed = w.Length();
            if (speed > 1e-7f)
                b.Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / speed, speed * dt) * b.Transform.Rotation);
        }
        _stirring.RemoveRange(kept, _stirring.Count - kept);
    }

    // PERF: the colliders' list is kept from step to step while nothing changes which colliders take
    // part or how; then only the bounds of what moved are looked at again, and the pair tests read
    // the shapes from one array (bench/README.md, "The crowd's hot state").
    private WorldShape[] _shapes = new WorldShape[64];
    private int[] _nested = new int[16]; // colliders below a scene root: looked at every step
    private int _nestedCount;
    private readonly List<Transform> _movedRoots = new();
    private int _takingPart, _listedTakingPart = -1, _listedStructure = -1, _listing;

    /// <summary>A collider or body started or stopped taking part, or changed how (trigger, shape, movable).</summary>
    internal void TakingPartChanged() => _takingPart++;

    /// <summary>A scene root moved (or changed scale or rotation) since the last look.</summary>
    internal void RootMoved(Transform t) => _movedRoots.Add(t);

    /// <summary>Lets go of the moved roots; the next step lists every collider afresh.</summary>
    private void ForgetMovedRoots()
    {
        for (int i = 0; i < _movedRoots.Count; i++) _movedRoots[i].MovedRootQueued = false;
        _movedRoots.Clear();
        _listedStructure = -1;
    }

    /// <summary>Builds this step's proxies; returns the axis (0, 1, 2) along which their centres spread most.</summary>
    private int Gather()
    {
        int structure = _rt.Registry.Structure;
        if (structure == _listedStructure && _takingPart == _listedTakingPart) Regather();
        else List(structure);
        return Spread();
    }

    /// <summary>Lists every collider that takes part, in the order of the world's colliders.</summary>
    private void List(int structure)
    {
        var colliders = _rt.ComponentsOfType(typeof(Collider));
        int previousCount = _proxyCount;
        bool same = true;
        _proxyCount = 0;
        _nestedCount = 0;
        int listing = ++_listing;
        int count = colliders.Count;
        bool ahead = count >= Prefetch.From;
        for (int i = 0; i < count; i++)
        {
            if (ahead) FetchAhead(colliders, i, count);
            var c = (Collider)colliders[i];
            if (!c.ActiveForFrame) continue;
            var body = c.AttachedRigidbody;
            if (body != null && !body.ActiveForFrame) body = null;
            if (body != null && !body.DetectCollisions) continue;
            if (c.PhysicsId == 0) c.PhysicsId = ++_nextColliderId;

            if (_proxyCount == _proxies.Length)
            {
                Array.Resize(ref _proxies, _proxies.Length * 2);
                Array.Resize(ref _shapes, _proxies.Length);
            }
            int k = _proxyCount++;
            ref var p = ref _proxies[k];
            if (!ReferenceEquals(p.Collider, c)) { same = false; p.Collider = c; }
            p.Body = body;
            p.Movable = body != null && body.Movable;
            p.Trigger = c.IsTrigger;
            p.Active = p.Trigger || p.Movable;
            var t = c.Transform;
            p.OnRoot = t.Parent == null;
            if (p.OnRoot)
            {
                if (t.ProxyListing != listing) { t.ProxyListing = listing; t.ProxyHead = -1; }
                p.NextOnRoot = t.ProxyHead;
                t.ProxyHead = k;
            }
            else
            {
                p.NextOnRoot = -1;
                if (_nestedCount == _nested.Length) Array.Resize(ref _nested, _nested.Length * 2);
                _nested[_nestedCount++] = k;
            }
            Look(k);
        }
        _orderValid = same && previousCount == _proxyCount;
        _keptValid = false; // the next find looks at everything
        for (int i = _proxyCount; i < previousCount; i++) _proxies[i] = default; // let go of removed colliders
        // Everything was just looked at: what moved before now needs no second look.
        ForgetMovedRoots();
        _listedStructure = structure;
        _listedTakingPart = _takingPart;
    }

    /// <summary>The same colliders as last step: the bounds of those on roots that moved, and of every nested one.</summary>
    private void Regather()
    {
        int listing = _listing;
        int moved = _movedRoots.Count;
        bool ahead = moved >= Prefetch.From / 4;
        for (int i = 0; i < moved; i++)
        {
            if (ahead) FetchAhead(i, moved, listing);
            var t = _movedRoots[i];
            t.MovedRootQueued = false;
            if (t.ProxyListing != listing) continue;
            for (int k = t.ProxyHead; k >= 0; k = _proxies[k].NextOnRoot) LookAgain(k);
        }
        _movedRoots.Clear();
        for (int i = 0; i < _nestedCount; i++) LookAgain(_nested[i]);
        _orderValid = true;
    }

    // The root eight ahead, then the collider of the one four ahead (read from the root fetched before).
    private void FetchAhead(int i, int moved, int listing)
    {
        if (i + 8 < moved) Prefetch.Lines(_movedRoots[i + 8], 5);
        if (i + 4 >= moved) return;
        var t = _movedRoots[i + 4];
        if (t.ProxyListing == listing && t.ProxyHead >= 0) Prefetch.Lines(_proxies[t.ProxyHead].Collider, 3);
    }

    private void LookAgain(int k)
    {
        ref var p = ref _proxies[k];
        var min = p.Min;
        var max = p.Max;
        Look(k);
        if (_keptValid) Relooked(k, min, max);
    }

    private void Look(int k)
    {
        ref var p = ref _proxies[k];
        var margin = new Vector3(ContactOffset * 0.5f);
        p.Collider.Bounds(out p.Min, out p.Max, out _shapes[k]);
        p.Min -= margin;
        p.Max += margin;
    }

    private int Spread()
    {
        Vector3 sum = Vector3.Zero, sumSq = Vector3.Zero;
        float extents = 0f;
        for (int i = 0; i < _proxyCount; i++)
        {
            ref var p = ref _proxies[i];
            var mid = (p.Min + p.Max) * 0.5f;
            var size = p.Max - p.Min;
            float extent = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            if (extent < MaxTypicalExtent) extents += extent; // a few huge ones should not make every cell huge
            else if (!float.IsNaN(extent)) extents += MaxTypicalExtent;
            sum += mid;
            sumSq += mid * mid;
        }
        if (_proxyCount < 2) return 0;
        var mean = sum / _proxyCount;
        var variance = sumSq / _proxyCount - mean * mean;
        _spread = variance;
        _meanExtent = extents / _proxyCount;
        return variance.X >= variance.Y && variance.X >= variance.Z ? 0 : variance.Z >= variance.Y ? 2 : 1;
    }

    // As the frame loop does: the collider, then its object, then its transform and body.
    private static void FetchAhead(IReadOnlyList<Component> colliders, int i, int count)
    {
        if (i + 12 < count) Prefetch.Lines(colliders[i + 12], 4);
        if (i + 8 < count) Prefetch.Lines(colliders[i + 8].GameObject, 1);
        if (i + 4 >= count) return;
        var c = (Collider)colliders[i + 4];
        Prefetch.Lines(c.GameObject.Transform, 4);
        Prefetch.Lines(c.LastBody, 2);
    }

    private void SweepAndCollide(int axis, float dt)
    {
        int pairs = FindPairs(axis);
        _testedPairs = pairs;
        for (int i = 0; i < pairs; i++)
        {
            long key = _pairKeys[i];
            int a = _order[(int)(key >> 32)], b = _order[(int)(key & 0xffffffff)];
            TestPair(ref _proxies[a], ref _proxies[b], in _shapes[a], in _shapes[b], dt);
        }
    }

    /// <summary>Orders the proxies along the sweep axis and finds the pairs to test, in that order.</summary>
    private int FindPairs(int axis)
    {
        int n = _proxyCount;
        if (_sweep.Length < n)
        {
            _sweep = new SweepEntry[_proxies.Length];
            Array.Resize(ref _order, _proxies.Length);
            Array.Resize(ref _rank, _proxies.Length);
        }
        // Bodies move little between steps, so last step's order is nearly sorted and an insertion
        // sort finishes in about one pass; a changed set of colliders or axis starts from scratch.
        bool coherent = _orderValid && axis == _orderAxis;
        if (!coherent)
            for (int i = 0; i < n; i++) _order[i] = i;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref _sweep[i];
            e.Lo = Component(_proxies[_order[i]].Min, axis);
            e.Proxy = _order[i];
        }
        // PERF: a span sort with a kept comparison; Array.Sort with a comparer object makes a delegate at each call.
        if (!coherent || !InsertionSort(n)) _sweep.AsSpan(0, n).Sort(ByLo);
        for (int i = 0; i < n; i++)
        {
            int p = _sweep[i].Proxy;
            _order[i] = p;
            _rank[p] = i;
        }
        _orderAxis = axis;

        // The sweep order only decides the order in which pairs are met (and so their events); the
        // grid finds them, so the work grows with the real neighbours, not with everyone sharing a slice.
        LastFindKept = _keptValid;
        if (_keptValid) return KeptAndChangedPairs();
        int pairs = _grid.FindPairs(_proxies, _rank, n, _spread, _meanExtent, ref _pairKeys);
        if (pairs > 1) Array.Sort(_pairKeys, 0, pairs);
        // Below this many colliders the grid and everything it reads stay in the caches, and finding
        // every pair afresh is cheaper than keeping them (measured: 1,000 and 5,000 creatures).
        if (n >= KeepPairsFrom) KeepPairs(pairs);
        return pairs;
    }

    /// <summary>
    /// For tests: gathers the colliders as a step would and lists them in sweep order and the pairs
    /// the broad phase would test, in the order it would test them. Nothing moves and no event fires.
    /// </summary>
    internal void BroadPhase(List<Collider> order, List<(Collider A, Collider B)> pairs)
    {
        order.Clear();
        pairs.Clear();
        var bodies = _rt.ComponentsOfType(typeof(Rigidbody));
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = (Rigidbody)bodies[i];
            b.Movable = b.ActiveForFrame && !b.IsKinematic;
        }
        TakingPartChanged();
        int axis = Gather();
        if (_proxyCount < 2) return;
        int count = FindPairs(axis);
        for (int i = 0; i < _proxyCount; i++) order.Add(_proxies[_order[i]].Collider);
        for (int i = 0; i < count; i++)
            pairs.Add((order[(int)(_pairKeys[i] >> 32)], order[(int)(_pairKeys[i] & 0xffffffff)]));
    }

    private int _testedPairs;

    /// <summary>From this many colliders on, the pairs of one step are kept for the next (tests lower it).</summary>
    internal int KeepPairsFrom { get; set; } = Prefetch.From;

    /// <summary>Whether the last find kept the pairs of the step before and looked only from what changed.</summary>
    internal bool LastFindKept { get; private set; }

    /// <summary>For tests: the last step's colliders in sweep order and the pairs it tested, in the order it tested them.</summary>
    internal void LastPairs(List<Collider> order, List<(Collider A, Collider B)> pairs)
    {
        order.Clear();
        pairs.Clear();
        for (int i = 0; i < _proxyCount; i++) order.Add(_proxies[_order[i]].Collider);
        for (int i = 0; i < _testedPairs; i++)
            pairs.Add((order[(int)(_pairKeys[i] >> 32)], order[(int)(_pairKeys[i] & 0xffffffff)]));
    }

    /// <summary>Sorts the sweep entries by their low end; gives up (false) when the order was far off.</summary>
    private bool InsertionSort(int n)
    {
        int moves = 0, budget = 8 * n + 64;
        for (int i = 1; i < n; i++)
        {
            var item = _sweep[i];
            int j = i - 1;
            while (j >= 0 && _sweep[j].Lo > item.Lo)
            {
                _sweep[j + 1] = _sweep[j];
                j--;
                if (++moves > budget) { _sweep[j + 1] = item; return false; }
            }
            _sweep[j + 1] = item;
        }
        return true;
    }

    private static readonly Comparison<SweepEntry> ByLo = static (x, y) => x.Lo.CompareTo(y.Lo);

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private void TestPair(ref Proxy a, ref Proxy b, in WorldShape shapeA, in WorldShape shapeB, float dt)
    {
        // Contacts need a body on at least one side; two colliders of one body never meet.
        if (a.Body == null && b.Body == null) return;
        if (a.Body == b.Body) return;
        bool trigger = a.Trigger || b.Trigger;
        if (!trigger && !a.Movable && !b.Movable) return;

        var sa = shapeA;
        var sb = shapeB;
        if (a.Movable) sa.Translate(a.Body!.PendingShift);
        if (b.Movable) sb.Translate(b.Body!.PendingShift);
        Shapes.Collide(sa, sb, out var contact);
        if (trigger ? contact.Depth <= 0f : contact.Depth <= -ContactOffset) return;

        bool fresh = Track(a.Collider, b.Collider, trigger);
        if (trigger)
        {
            if (fresh) _enters.Add(new PhysicsEvent { Kind = EventKind.TriggerEnter, A = a.Collider, B = b.Collider, BodyA = a.Body, BodyB = b.Body });
            return;
        }

        var va = a.Body?.Velocity ?? Vector3.Zero;
        var vb = b.Body?.Velocity ?? Vector3.Zero;
        float impulse = Separate(ref a, ref b, contact, va, vb, dt);
        if (fresh)
            _enters.Add(new PhysicsEvent
            {
                Kind = EventKind.CollisionEnter, A = a.Collider, B = b.Collider, BodyA = a.Body, BodyB = b.Body,
                Point = contact.Point, Normal = contact.Normal, Depth = contact.Depth,
                VelocityA = va, VelocityB = vb, Impulse = impulse,
            });
    }

    /// <summary>Marks the pair as touching in this step; true when it was not touching before.</summary>
    private bool Track(Collider a, Collider b, bool trigger)
    {
        var key = a.PhysicsId < b.PhysicsId ? new PairKey(a.PhysicsId, b.PhysicsId) : new PairKey(b.PhysicsId, a.PhysicsId);
        ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool exists);
        bool fresh = !exists || state.Trigger != trigger;
        if (!exists)
        {
            a.Contacts++;
            b.Contacts++;
        }
        if (exists && state.Trigger && !trigger)
            _exits.Add(new PhysicsEvent { Kind = EventKind.TriggerExit, A = state.A, B = state.B, BodyA = ActiveBody(state.A), BodyB = ActiveBody(state.B) });
        state.A = a;
        state.B = b;
        state.Trigger = trigger;
        state.Stamp = _stamp;
        return fresh;
    }

    /// <summary>
    /// Pushes the movable side(s) out along the normal, shared by inverse mass, and removes the
    /// approaching normal velocity (no bounce). Returns the impulse magnitude: what stopped the
    /// approach plus what would have separated them within one step.
    /// </summary>
    private float Separate(ref Proxy a, ref Proxy b, in ContactInfo c, Vector3 va, Vector3 vb, float dt)
    {
        float wa = a.Movable ? 1f / MathF.Max(a.Body!.Mass, 1e-6f) : 0f;
        float wb = b.Movable ? 1f / MathF.Max(b.Body!.Mass, 1e-6f) : 0f;
        float w = wa + wb;
        if (w <= 0f) return 0f;
        var n = c.Normal;

        float depth = MathF.Max(c.Depth, 0f);
        if (depth > 0f)
        {
            if (wa > 0f) Shift(a.Body!, n * (depth * wa / w));
            if (wb > 0f) Shift(b.Body!, n * (-depth * wb / w));
        }

        var rel = va - vb;
        float vn = Vector3.Dot(rel, n);
        float jn = 0f;
        if (vn < 0f)
        {
            jn = -vn / w;
            var dv = n * jn;
            var tangent = rel - n * vn;
            float tLen = tangent.Length();
            if (Friction > 0f && tLen > 1e-6f)
            {
                float jt = MathF.Min(tLen / w, Friction * jn);
                dv -= tangent / tLen * jt;
            }
            if (wa > 0f) a.Body!.Velocity = va + dv * wa;
            if (wb > 0f) b.Body!.Velocity = vb - dv * wb;
        }
        return jn + depth / (dt * w);
    }

    private void Shift(Rigidbody body, Vector3 delta)
    {
        if (body.PendingShift == Vector3.Zero) _shifted.Add(body);
        body.PendingShift += delta;
    }

    private void ApplyShifts()
    {
        for (int i = 0; i < _shifted.Count; i++)
        {
            var b = _shifted[i];
            if (b.PendingShift != Vector3.Zero && !b.Removed) b.Transform.Position += b.PendingShift;
            b.PendingShift = Vector3.Zero;
        }
        _shifted.Clear();
    }

    private void CollectExits()
    {
        _stale.Clear();
        foreach (var kv in _pairs)
            if (kv.Value.Stamp != _stamp) _stale.Add(kv.Key);
        for (int i = 0; i < _stale.Count; i++)
        {
            _pairs.Remove(_stale[i], out var state);
            state.A.Contacts--;
            state.B.Contacts--;
            if (!state.Trigger) continue;
            if (!state.A.IsActiveAndEnabled || !state.B.IsActiveAndEnabled) continue; // gone: dropped silently
            _exits.Add(new PhysicsEvent
            {
                Kind = EventKind.TriggerExit, A = state.A, B = state.B,
                BodyA = ActiveBody(state.A), BodyB = ActiveBody(state.B),
            });
        }
    }

    // A switched-off body counts as none, as it did for the enter: an exit goes where the enter went.
    private static Rigidbody? ActiveBody(Collider c)
    {
        var b = c.AttachedRigidbody;
        return b != null && b.IsActiveAndEnabled ? b : null;
    }

    /// <summary>A collider that is disabled, deactivated or removed leaves its contacts without an exit.</summary>
    internal void ColliderGone(Collider c)
    {
        int id = c.PhysicsId;
        // Most colliders that go touch nothing: no need to look through every contact in the world.
        if (id == 0 || c.Contacts == 0 || _pairs.Count == 0) return;
        _dropped.Clear();
        foreach (var kv in _pairs)
            if (kv.Key.Lo == id || kv.Key.Hi == id) _dropped.Add(kv.Key);
        for (int i = 0; i < _dropped.Count; i++)
        {
            _pairs.Remove(_dropped[i], out var state);
            state.A.Contacts--;
            state.B.Contacts--;
        }
    }

    internal void ComponentRemoved(Component c)
    {
        if (c is Collider col) ColliderGone(col);
        else if (c is Rigidbody { Stirring: true }) _stirringHasRemoved = true; // the next step lets it go
    }

    // ---- events -----------------------------------------------------------------------------

    private void Dispatch(List<PhysicsEvent> events)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // A handler earlier in this step may have switched one of them off: that contact is gone.
            if (!e.A.IsActiveAndEnabled || !e.B.IsActiveAndEnabled) continue;
            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                case EventKind.TriggerExit:
                {
                    bool enter = e.Kind == EventKind.TriggerEnter;
                    DeliverTrigger(e.A, e.BodyA, e.B, enter);
                    DeliverTrigger(e.B, e.BodyB, e.A, enter);
                    break;
                }
                default:
                    DeliverCollision(e.A, e.BodyA, e.B, e.Point, e.Normal, e.Depth, e.VelocityB - e.VelocityA, -e.Normal * e.Impulse);
                    DeliverCollision(e.B, e.BodyB, e.A, e.Point, -e.Normal, e.Depth, e.VelocityA - e.VelocityB, e.Normal * e.Impulse);
                    break;
            }
        }
    }

    private void DeliverTrigger(Collider self, Rigidbody? body, Collider other, bool enter)
    {
        var obj = self.GameObject;
        DeliverTrigger(obj, other, enter);
        if (body != null && body.GameObject != obj && !body.Removed) DeliverTrigger(body.GameObject, other, enter);
    }

    // Every handler on the object hears it, enabled or not, so a contact can switch a behaviour on.
    private void DeliverTrigger(GameObject obj, Collider other, bool enter)
    {
        var comps = obj.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp.Removed || comp is not ITriggerHandler h) continue;
            try
            {
                if (enter) h.OnTriggerEnter(other);
                else h.OnTriggerExit(other);
            }
            catch (Exception ex) { _rt.ReportException(ex, $"{(enter ? "trigger enter" : "trigger exit")} of {comp}"); }
        }
    }

    // PERF: one record per level of nesting (a handler may step physics itself), refilled for each
    // contact, so a step full of contacts allocates nothing. Handlers copy what they keep.
    private readonly List<Collision> _records = new();
    private int _recordDepth;

    private void DeliverCollision(Collider self, Rigidbody? body, Collider other, Vector3 point, Vector3 normal, float depth, Vector3 relativeVelocity, Vector3 impulse)
    {
        var obj = self.GameObject;
        bool toBody = body != null && body.GameObject != obj && !body.Removed;
        if (!Heard(obj) && !(toBody && Heard(body!.GameObject))) return; // unheard contacts cost nothing
        if (_recordDepth == _records.Count) _records.Add(new Collision());
        var collision = _records[_recordDepth++];
        try
        {
            collision.Fill(other, new ContactPoint(point, normal, -depth, self, other), relativeVelocity, impulse);
            DeliverCollision(obj, collision);
            if (toBody && !body!.Removed) DeliverCollision(body.GameObject, collision);
        }
        finally
        {
            collision.Clear();
            _recordDepth--;
        }
    }

    private static bool Heard(GameObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (!comps[i].Removed && comps[i] is ICollisionHandler) return true;
        return false;
    }

    private void DeliverCollision(GameObject obj, Collision collision)
    {
        var comps = obj.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp.Removed || comp is not ICollisionHandler h) continue;
            try { h.OnCollisionEnter(collision); }
            catch (Exception ex) { _rt.ReportException(ex, $"collision enter of {comp}"); }
        }
    }
}
