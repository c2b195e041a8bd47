using System.Numerics;

namespace Brinewake.Engine;

public sealed partial class PhysicsWorld
{
    // PERF: while the list of colliders is kept, a pair of two colliders whose bounds did not change
    // is the pair it was in the last step; only what changed looks for partners, in grids kept from
    // step to step (bench/README.md, "Only what moved looks for partners").
    /// <summary>
    /// The pairs of the last step by proxy slot (lower slot &lt;&lt; 32 | higher), the colliders whose
    /// bounds changed in this step, and the grids kept between steps. Colliders that look (triggers and
    /// moving bodies) sit either in one packed grid of those at rest, rebuilt only when one of them
    /// changes, or in a grid of the restless ones; the others sit in a grid of their own. A changed
    /// collider that looks asks all three; one that does not asks only the two grids of those that do,
    /// since a pair needs one of them. In a crowd the plankton clouds rest: the swimmers passing them
    /// meet them in the packed grid, small enough to stay in the caches.
    /// </summary>
    private long[] _kept = new long[64], _keptNext = new long[64];
    private int _keptCount;
    private bool _keptValid;
    private int[] _changedMark = new int[64]; // the step stamp at which the slot's bounds last changed
    private int[] _changed = new int[64];
    private int _changedCount;
    private bool[] _resting = new bool[64];   // a looker in the packed grid
    private int[] _scratch = new int[64];
    private readonly RestingGrid _resters = new();
    private readonly KeptGrid _restless = new(), _others = new();

    /// <summary>The slot's bounds were just looked at again: remembered as changed when they differ.</summary>
    private void Relooked(int k, Vector3 oldMin, Vector3 oldMax)
    {
        ref var p = ref _proxies[k];
        // NaN never equals itself, so bounds that are not numbers always count as changed.
        if (p.Min == oldMin && p.Max == oldMax) return;
        if (_changedMark[k] == _stamp) return;
        _changedMark[k] = _stamp;
        if (_changedCount == _changed.Length) Array.Resize(ref _changed, _changed.Length * 2);
        _changed[_changedCount++] = k;
    }

    /// <summary>After a full find: the pairs remembered by slot, and the grids built over every collider.</summary>
    private void KeepPairs(int pairs)
    {
        int n = _proxyCount;
        if (_changedMark.Length < _proxies.Length)
        {
            _changedMark = new int[_proxies.Length];
            _resting = new bool[_proxies.Length];
            _scratch = new int[_proxies.Length];
        }
        else Array.Clear(_changedMark, 0, n);
        if (_kept.Length < pairs) { _kept = new long[_pairKeys.Length]; _keptNext = new long[_pairKeys.Length]; }
        for (int i = 0; i < pairs; i++)
        {
            long key = _pairKeys[i];
            _kept[i] = SlotKey(_order[(int)(key >> 32)], _order[(int)(key & 0xffffffff)]);
        }
        _keptCount = pairs;
        _changedCount = 0;

        int u, v;
        if (_spread.X <= _spread.Y && _spread.X <= _spread.Z) { u = 1; v = 2; }
        else if (_spread.Y <= _spread.Z) { u = 0; v = 2; }
        else { u = 0; v = 1; }
        float cell = MathF.Max(2f * MathF.Min(_meanExtent, MaxTypicalExtent), 0.05f);
        int others = 0;
        for (int k = 0; k < n; k++)
            if (!_proxies[k].Active) _scratch[others++] = k;
        _others.Build(_proxies, _scratch, others, u, v, cell);
        _resters.Axes(u, v, cell);
        _restless.Build(_proxies, _scratch, 0, u, v, cell);
        Rest();
        _keptValid = true;
    }

    /// <summary>Lookers not changed in this step into the packed grid, the changed ones into the restless grid.</summary>
    private void Rest()
    {
        int n = _proxyCount, resting = 0;
        for (int k = 0; k < n; k++)
        {
            _resting[k] = _proxies[k].Active && _changedMark[k] != _stamp;
            if (_resting[k]) _scratch[resting++] = k;
        }
        _resters.Build(_proxies, _scratch, resting);
        int restless = 0;
        for (int k = 0; k < n; k++)
            if (_proxies[k].Active && !_resting[k]) _scratch[restless++] = k;
        _restless.Rebuild(_proxies, _scratch, restless);
    }

    private static long SlotKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>The pairs of this step as sweep ranks in <see cref="_pairKeys"/>: those kept, and those the changed colliders find.</summary>
    private int KeptAndChangedPairs()
    {
        bool woke = false;
        for (int i = 0; i < _changedCount; i++)
        {
            int k = _changed[i];
            if (!_proxies[k].Active) _others.Move(_proxies, k);
            else if (_resting[k]) woke = true;
            else _restless.Move(_proxies, k);
        }
        if (woke) Rest();

        int stamp = _stamp, count = 0, next = 0;
        for (int i = 0; i < _keptCount; i++)
        {
            long s = _kept[i];
            int a = (int)(s >> 32), b = (int)(s & 0xffffffff);
            if (_changedMark[a] == stamp || _changedMark[b] == stamp) continue;
            _keptNext[next++] = s;
            count = AddRanked(a, b, count);
        }
        for (int i = 0; i < _changedCount; i++)
        {
            int k = _changed[i];
            count = _resters.Look(this, k, count, ref next);
            count = _restless.Look(this, k, count, ref next);
            if (_proxies[k].Active) count = _others.Look(this, k, count, ref next);
        }
        (_kept, _keptNext) = (_keptNext, _kept);
        _keptCount = next;
        _changedCount = 0;
        if (count > 1) Array.Sort(_pairKeys, 0, count);
        return count;
    }

    /// <summary>A changed collider <paramref name="k"/> met <paramref name="j"/> in a grid: kept as a pair if they can interact.</summary>
    private int Offer(int k, int j, int count, ref int next)
    {
        // Two changed colliders each meet the other: the lower slot keeps the pair.
        if (j == k || (_changedMark[j] == _stamp && j < k)) return count;
        if (!CanPair(ref _proxies[k], ref _proxies[j])) return count;
        if (next == _keptNext.Length)
        {
            Array.Resize(ref _keptNext, _keptNext.Length * 2);
            Array.Resize(ref _kept, _keptNext.Length);
        }
        _keptNext[next++] = SlotKey(k, j);
        return AddRanked(k, j, count);
    }

    private int AddRanked(int a, int b, int count)
    {
        if (count == _pairKeys.Length) Array.Resize(ref _pairKeys, _pairKeys.Length * 2);
        int ra = _rank[a], rb = _rank[b];
        _pairKeys[count] = ra < rb ? ((long)ra << 32) | (uint)rb : ((long)rb << 32) | (uint)ra;
        return count + 1;
    }

    /// <summary>Bounds touching, a body on at least one side, and not two colliders of one body.</summary>
    private static bool CanPair(ref Proxy a, ref Proxy b)
    {
        if (a.Max.X < b.Min.X || b.Max.X < a.Min.X ||
            a.Max.Y < b.Min.Y || b.Max.Y < a.Min.Y ||
            a.Max.Z < b.Min.Z || b.Max.Z < a.Min.Z) return false;
        if (a.Body == null && b.Body == null) return false;
        return a.Body != b.Body;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    // Cells stay well inside the int range; wider than a cell or far out, a collider is kept aside.
    private static bool Cell(in Proxy p, int u, int v, float cell, float inverse, out int cu, out int cv, out float eu, out float ev)
    {
        float lu = Axis(p.Min, u), lv = Axis(p.Min, v);
        eu = Axis(p.Max, u) - lu;
        ev = Axis(p.Max, v) - lv;
        cu = cv = 0;
        return eu <= cell && ev <= cell && MathF.Abs(lu) < 1e8f * cell && MathF.Abs(lv) < 1e8f * cell
            && CellOf(lu, inverse, out cu) && CellOf(lv, inverse, out cv);
    }

    // Cells stay well inside the int range (and away from int.MinValue, which marks a collider kept aside).
    private static bool CellOf(float v, float inverseCell, out int cell)
    {
        float c = MathF.Floor(v * inverseCell);
        if (!(c > -1e9f && c < 1e9f)) { cell = 0; return false; }
        cell = (int)c;
        return true;
    }

    /// <summary>
    /// The cells a look from <paramref name="a"/> covers: from a little more than the widest
    /// extent in the grid below its low corner (against rounding in the subtraction) to its high corner.
    /// False when they are not finite or more than <paramref name="limit"/>: then it looks at every member.
    /// </summary>
    private static bool Span(in Proxy a, int u, int v, float inverse, float reachU, float reachV, int limit,
        out int u0, out int u1, out int v0, out int v1)
    {
        float lowU = Axis(a.Min, u), lowV = Axis(a.Min, v);
        float slackU = (MathF.Abs(lowU) + reachU) * 1e-6f + 1e-6f, slackV = (MathF.Abs(lowV) + reachV) * 1e-6f + 1e-6f;
        bool finite = CellOf(lowU - reachU - slackU, inverse, out u0) & CellOf(lowV - reachV - slackV, inverse, out v0)
            & CellOf(Axis(a.Max, u), inverse, out u1) & CellOf(Axis(a.Max, v), inverse, out v1);
        return finite && (long)(u1 - u0 + 1) * (v1 - v0 + 1) <= limit;
    }

    private static int Bucket(int u, int v, int mask) => (int)((uint)(u * 73856093) ^ (uint)(v * 19349663)) & mask;

    /// <summary>
    /// The lookers at rest, packed in bucket order with a copy of their bounds, so a look reads a few
    /// short runs of one small array. Built again whenever one of them changes.
    /// </summary>
    private sealed class RestingGrid
    {
        private struct Entry
        {
            public Vector3 Min, Max;
            public int Slot, CellU, CellV;
        }

        private Entry[] _entries = new Entry[64];
        private int _count;
        private int[] _start = new int[17];
        private int[] _bucket = new int[64];
        private int _mask;
        private int[] _aside = new int[16];
        private int _asideCount;
        private int _u, _v;
        private float _cell, _inverse, _reachU, _reachV;

        public void Axes(int u, int v, float cell)
        {
            _u = u; _v = v; _cell = cell; _inverse = 1f / cell;
        }

        public void Build(Proxy[] proxies, int[] slots, int count)
        {
            // Sized as the slots are (as many as the proxies' array holds): made again only when that grows.
            if (_bucket.Length < count) _bucket = new int[Math.Max(count, slots.Length)];
            if (_entries.Length < count) _entries = new Entry[Math.Max(count, slots.Length)];
            _asideCount = 0;
            _reachU = _reachV = 0f;
            int placed = 0;
            int uMin = int.MaxValue, uMax = int.MinValue, vMin = int.MaxValue, vMax = int.MinValue;
            for (int i = 0; i < count; i++)
            {
                int k = slots[i];
                if (Cell(in proxies[k], _u, _v, _cell, _inverse, out int cu, out int cv, out float eu, out float ev))
                {
                    _reachU = MathF.Max(_reachU, eu);
                    _reachV = MathF.Max(_reachV, ev);
                    uMin = Math.Min(uMin, cu); uMax = Math.Max(uMax, cu);
                    vMin = Math.Min(vMin, cv); vMax = Math.Max(vMax, cv);
                    _bucket[i] = 0;
                    placed++;
                    continue;
                }
                _bucket[i] = -1;
                if (_asideCount == _aside.Length) Array.Resize(ref _aside, _aside.Length * 2);
                _aside[_asideCount++] = k;
            }
            // A grid spanning the occupied cells when it is not much larger than the crowd (a column's
            // cells are then one run of entries), else a hash table.
            long width = (long)uMax - uMin + 1, height = (long)vMax - vMin + 1;
            _dense = placed > 0 && width * height <= Math.Max(4L * placed, 4096);
            int table = 16;
            if (_dense)
            {
                table = (int)(width * height);
                _uMin = uMin; _vMin = vMin; _width = (int)width; _height = (int)height;
            }
            else while (table < 2 * placed) table <<= 1;
            if (_start.Length < table + 1) _start = new int[table + 1];
            else Array.Clear(_start, 0, table + 1);
            _mask = table - 1;
            for (int i = 0; i < count; i++)
            {
                if (_bucket[i] < 0) continue;
                Cell(in proxies[slots[i]], _u, _v, _cell, _inverse, out int cu, out int cv, out _, out _);
                int b = Slot(cu, cv);
                _bucket[i] = b;
                _start[b]++;
            }
            // Inclusive sums, then filled from the back: each slot ends at its bucket's start.
            for (int b = 1; b < table; b++) _start[b] += _start[b - 1];
            _start[table] = placed;
            for (int i = count - 1; i >= 0; i--)
            {
                int b = _bucket[i];
                if (b < 0) continue;
                int k = slots[i];
                ref var e = ref _entries[--_start[b]];
                ref var p = ref proxies[k];
                e.Min = p.Min;
                e.Max = p.Max;
                e.Slot = k;
                Cell(in p, _u, _v, _cell, _inverse, out e.CellU, out e.CellV, out _, out _);
            }
            _count = placed;
        }

        private bool _dense;
        private int _uMin, _vMin, _width, _height;

        private int Slot(int u, int v) => _dense ? (u - _uMin) * _height + (v - _vMin) : Bucket(u, v, _mask);

        public int Look(PhysicsWorld world, int k, int count, ref int next)
        {
            if (_count + _asideCount == 0) return count;
            ref var a = ref world._proxies[k];
            var min = a.Min;
            var max = a.Max;
            if (!Span(in a, _u, _v, _inverse, _reachU, _reachV, _count, out int u0, out int u1, out int v0, out int v1))
            {
                for (int e = 0; e < _count; e++) count = world.Offer(k, _entries[e].Slot, count, ref next);
            }
            else if (_dense)
            {
                // Nothing lies outside the occupied cells, and along v a column's cells are one run.
                u0 = Math.Max(u0, _uMin); u1 = Math.Min(u1, _uMin + _width - 1);
                v0 = Math.Max(v0, _vMin); v1 = Math.Min(v1, _vMin + _height - 1);
                if (v0 <= v1)
                    for (int u = u0; u <= u1; u++)
                    {
                        for (int e = _start[Slot(u, v0)], end = _start[Slot(u, v1) + 1]; e < end; e++)
                        {
                            ref var c = ref _entries[e];
                            if (c.Max.X < min.X || max.X < c.Min.X ||
                                c.Max.Y < min.Y || max.Y < c.Min.Y ||
                                c.Max.Z < min.Z || max.Z < c.Min.Z) continue;
                            count = world.Offer(k, c.Slot, count, ref next);
                        }
                    }
            }
            else
            {
                for (int u = u0; u <= u1; u++)
                for (int v = v0; v <= v1; v++)
                {
                    int b = Bucket(u, v, _mask);
                    for (int e = _start[b], end = _start[b + 1]; e < end; e++)
                    {
                        ref var c = ref _entries[e];
                        // Cells that share a bucket are told apart by the cell each entry keeps.
                        if (c.CellU != u || c.CellV != v) continue;
                        if (c.Max.X < min.X || max.X < c.Min.X ||
                            c.Max.Y < min.Y || max.Y < c.Min.Y ||
                            c.Max.Z < min.Z || max.Z < c.Min.Z) continue;
                        count = world.Offer(k, c.Slot, count, ref next);
                    }
                }
            }
            for (int o = 0; o < _asideCount; o++) count = world.Offer(k, _aside[o], count, ref next);
            return count;
        }
    }

    /// <summary>
    /// A hashed grid over some of the colliders that lasts while the list of colliders does: each sits
    /// in the cell of its low corner, in a list of its bucket, and moves to another only when its
    /// bounds change. Wider than a cell, or with bounds that are not finite, it is kept aside and met
    /// by every look.
    /// </summary>
    private sealed class KeptGrid
    {
        private int[] _heads = new int[16];
        private int _mask;
        private int[] _next = new int[64], _prev = new int[64];
        private int[] _cellU = new int[64], _cellV = new int[64]; // int.MinValue in _cellU: kept aside
        private int[] _members = new int[64];
        private int _memberCount;
        private int[] _aside = new int[16], _asideSlot = new int[64];
        private int _asideCount;
        private int _u, _v;
        private float _cell, _inverse;
        private float _reachU, _reachV; // the widest extents in the grid since it was built (they only grow)

        public void Build(Proxy[] proxies, int[] slots, int count, int u, int v, float cell)
        {
            _u = u; _v = v; _cell = cell; _inverse = 1f / cell;
            if (_next.Length < proxies.Length)
            {
                int size = proxies.Length;
                _next = new int[size]; _prev = new int[size];
                _cellU = new int[size]; _cellV = new int[size];
                _asideSlot = new int[size];
            }
            Rebuild(proxies, slots, count);
        }

        /// <summary>The same cells, these members.</summary>
        public void Rebuild(Proxy[] proxies, int[] slots, int count)
        {
            _reachU = _reachV = 0f;
            if (_members.Length < count) _members = new int[Math.Max(count, slots.Length)];
            Array.Copy(slots, _members, count);
            _memberCount = count;
            int table = 16;
            while (table < 2 * count) table <<= 1;
            if (_heads.Length < table) _heads = new int[table];
            Array.Fill(_heads, -1, 0, table);
            _mask = table - 1;
            _asideCount = 0;
            for (int m = 0; m < count; m++) Place(proxies, _members[m]);
        }

        /// <summary>Files the slot where its bounds now put it.</summary>
        private void Place(Proxy[] proxies, int k)
        {
            if (Cell(in proxies[k], _u, _v, _cell, _inverse, out int cu, out int cv, out float eu, out float ev))
            {
                _reachU = MathF.Max(_reachU, eu);
                _reachV = MathF.Max(_reachV, ev);
                _cellU[k] = cu;
                _cellV[k] = cv;
                int b = Bucket(cu, cv, _mask);
                int head = _heads[b];
                _next[k] = head;
                _prev[k] = -1;
                if (head >= 0) _prev[head] = k;
                _heads[b] = k;
                return;
            }
            _cellU[k] = int.MinValue;
            if (_asideCount == _aside.Length) Array.Resize(ref _aside, _aside.Length * 2);
            _asideSlot[k] = _asideCount;
            _aside[_asideCount++] = k;
        }

        private void Unplace(int k)
        {
            if (_cellU[k] == int.MinValue)
            {
                int at = _asideSlot[k], last = _aside[--_asideCount];
                _aside[at] = last;
                _asideSlot[last] = at;
                return;
            }
            int prev = _prev[k], next = _next[k];
            if (prev >= 0) _next[prev] = next;
            else _heads[Bucket(_cellU[k], _cellV[k], _mask)] = next;
            if (next >= 0) _prev[next] = prev;
        }

        /// <summary>The member's bounds changed: it changes cell only when its low corner did.</summary>
        public void Move(Proxy[] proxies, int k)
        {
            if (_cellU[k] != int.MinValue
                && Cell(in proxies[k], _u, _v, _cell, _inverse, out int cu, out int cv, out float eu, out float ev)
                && cu == _cellU[k] && cv == _cellV[k])
            {
                _reachU = MathF.Max(_reachU, eu);
                _reachV = MathF.Max(_reachV, ev);
                return;
            }
            Unplace(k);
            Place(proxies, k);
        }

        public int Look(PhysicsWorld world, int k, int count, ref int next)
        {
            if (_memberCount == 0) return count;
            if (!Span(in world._proxies[k], _u, _v, _inverse, _reachU, _reachV, _memberCount, out int u0, out int u1, out int v0, out int v1))
            {
                for (int m = 0; m < _memberCount; m++) count = world.Offer(k, _members[m], count, ref next);
                return count;
            }
            for (int u = u0; u <= u1; u++)
            for (int v = v0; v <= v1; v++)
            {
                // Cells that share a bucket are told apart by the cell each member keeps.
                for (int e = _heads[Bucket(u, v, _mask)]; e >= 0; e = _next[e])
                    if (_cellU[e] == u && _cellV[e] == v) count = world.Offer(k, e, count, ref next);
            }
            for (int o = 0; o < _asideCount; o++) count = world.Offer(k, _aside[o], count, ref next);
            return count;
        }
    }
}
