using System.Numerics;

namespace Brinewake.Engine;

public sealed partial class PhysicsWorld
{
    // PERF: the grid took the 20,000-creature step from 24 to 12.7 ms against the sort and sweep
    // it replaced (bench/README.md, "Twenty thousand creatures"); a test compares its pairs with a sweep over every pair.
    /// <summary>
    /// The broad phase: a uniform grid over the two axes along which the colliders spread most (the
    /// third is left to the bounds test), hashed into a table rebuilt every step by a counting sort.
    /// Each collider sits in the one cell of its low corner, and the cells are at least as wide as a
    /// collider, so a look over the cells from one cell below a collider's low corner to its high
    /// corner meets everything that can touch it. Finding the pairs then costs what the colliders
    /// and their real neighbours cost, wherever they are. Only triggers and moving bodies look
    /// around them: two colliders neither of which is one can never interact, and such a pair is not
    /// even looked at. A collider wider than a cell (or with bounds that are not finite) is kept
    /// aside, checked by every collider that looks, and looks over as many cells as it covers.
    /// </summary>
    private sealed class BroadPhaseGrid
    {
        // What a look around needs of each collider in a cell, packed in bucket order, so it reads memory in a line.
        private struct Entry
        {
            public Vector3 Min, Max;
            public int Proxy;
            public bool Active;
        }

        private int[] _cellU = new int[64], _cellRow = new int[64]; // int.MinValue in _cellU: kept aside
        private int[] _seen = new int[64];
        private int[] _ranks = Array.Empty<int>(); // each proxy's place in the sweep order
        private int _stamp;
        private int[] _bucketStart = new int[17];
        private Entry[] _entries = new Entry[64];
        private int[] _entryBucket = new int[64];
        private int[] _oversize = new int[16];
        private int _oversizeCount;
        private int _mask;
        private int _u, _v;
        private bool _dense;
        private int _uMin, _vMin, _width, _height;
        private float _cell, _inverseCell;
        private float _cellV, _inverseCellV;     // rows may be finer than columns: a row's cells are one run of entries
        private float _reachU, _reachV;           // the largest extents of the colliders in the grid

        /// <summary>
        /// Fills <paramref name="keys"/> with every pair whose bounds touch and that can interact;
        /// returns the count. <paramref name="spread"/> is the variance of the centres per axis,
        /// <paramref name="meanExtent"/> the mean of the colliders' largest extents, <paramref name="ranks"/> each proxy's place in the sweep order.
        /// </summary>
        public int FindPairs(Proxy[] proxies, int[] ranks, int n, Vector3 spread, float meanExtent, ref long[] keys)
        {
            _ranks = ranks;
            if (_cellU.Length < n)
            {
                int size = proxies.Length;
                _cellU = new int[size];
                _cellRow = new int[size];
                _seen = new int[size];
                _entryBucket = new int[size];
            }
            // The axis of least spread is left out.
            if (spread.X <= spread.Y && spread.X <= spread.Z) { _u = 1; _v = 2; }
            else if (spread.Y <= spread.Z) { _u = 0; _v = 2; }
            else { _u = 0; _v = 1; }
            _cell = MathF.Max(2f * MathF.Min(meanExtent, MaxTypicalExtent), 0.05f);
            _inverseCell = 1f / _cell;

            int entryCount = Place(proxies, n);
            Fill(proxies, n, entryCount);

            // In cell order, so one look starts where the last one left off in memory.
            int count = 0;
            for (int e = 0; e < entryCount; e++)
                if (_entries[e].Active) count = Look(proxies, n, _entries[e].Proxy, ref keys, count);
            for (int o = 0; o < _oversizeCount; o++)
                if (proxies[_oversize[o]].Active) count = Look(proxies, n, _oversize[o], ref keys, count);
            return count;
        }

        private int Place(Proxy[] proxies, int n)
        {
            _oversizeCount = 0;
            int entries = 0;
            int uMin = int.MaxValue, uMax = int.MinValue;
            float vLow = float.MaxValue, vHigh = float.MinValue;
            _reachU = _reachV = 0f;
            for (int i = 0; i < n; i++)
            {
                ref var p = ref proxies[i];
                float lu = Axis(p.Min, _u), lv = Axis(p.Min, _v);
                float eu = Axis(p.Max, _u) - lu, ev = Axis(p.Max, _v) - lv;
                if (eu <= _cell && ev <= _cell && MathF.Abs(lv) < 1e8f * _cell && CellOf(lu, _inverseCell, out _cellU[i]))
                {
                    entries++;
                    uMin = Math.Min(uMin, _cellU[i]); uMax = Math.Max(uMax, _cellU[i]);
                    vLow = MathF.Min(vLow, lv); vHigh = MathF.Max(vHigh, lv);
                    _reachU = MathF.Max(_reachU, eu);
                    _reachV = MathF.Max(_reachV, ev);
                    continue;
                }
                _cellU[i] = int.MinValue;
                if (_oversizeCount == _oversize.Length) Array.Resize(ref _oversize, _oversize.Length * 2);
                _oversize[_oversizeCount++] = i;
            }

            // A grid spanning the occupied cells when it is not much larger than the crowd (its rows then
            // lie side by side in memory, and may be cut finer), else a hash table.
            _uMin = uMin;
            long width = (long)uMax - uMin + 1;
            long budget = Budget(n);
            _dense = false;
            _cellV = _cell;
            if (entries > 0)
                for (int split = 4; split >= 1 && !_dense; split >>= 1)
                {
                    float cellV = _cell / split, inverse = 1f / cellV;
                    float rows = MathF.Floor(vHigh * inverse) - MathF.Floor(vLow * inverse) + 1;
                    if (rows < 1e9f && width * (long)rows <= budget)
                    {
                        _dense = true;
                        _cellV = cellV;
                        _height = (int)rows;
                    }
                }
            _inverseCellV = 1f / _cellV;
            if (_dense) CellOf(vLow, _inverseCellV, out _vMin);
            _width = _dense ? (int)width : 0;
            for (int i = 0; i < n; i++)
                if (_cellU[i] != int.MinValue) CellOf(Axis(proxies[i].Min, _v), _inverseCellV, out _cellRow[i]);
            return entries;
        }

        private static int Budget(int n) => Math.Max(4 * n, 4096);

        // Groups the colliders by bucket: count, prefix sums, scatter.
        private void Fill(Proxy[] proxies, int n, int entryCount)
        {
            int tableSize = 16;
            if (_dense) tableSize = _width * _height;
            else while (tableSize < entryCount) tableSize <<= 1;
            // The dense grid's size moves with the crowd's extent but never passes the budget (nor does
            // the hash table): sized for it at once, the table is made again only when the crowd grows.
            if (_bucketStart.Length < tableSize + 1) _bucketStart = new int[Math.Max(tableSize, Budget(n)) + 1];
            else Array.Clear(_bucketStart, 0, tableSize + 1);
            _mask = tableSize - 1;
            if (_entries.Length < entryCount)
            {
                // As large as the proxies' own array: since the pairs are kept between steps, this runs only
                // when the colliders are listed afresh, and growing here then would be a large allocation in play.
                int size = Math.Max(entryCount, proxies.Length);
                _entries = new Entry[size];
            }

            for (int i = 0; i < n; i++)
            {
                if (_cellU[i] == int.MinValue) { _entryBucket[i] = -1; continue; }
                int b = Bucket(_cellU[i], _cellRow[i]);
                _entryBucket[i] = b;
                _bucketStart[b]++;
            }
            // Inclusive sums: each slot holds the end of its bucket. Filling from the back moves it to
            // the bucket's start, keeps each bucket in index order, and leaves the next slot as its end.
            for (int b = 1; b < tableSize; b++) _bucketStart[b] += _bucketStart[b - 1];
            _bucketStart[tableSize] = entryCount;
            for (int i = n - 1; i >= 0; i--)
            {
                int b = _entryBucket[i];
                if (b < 0) continue;
                ref var entry = ref _entries[--_bucketStart[b]];
                entry.Min = proxies[i].Min;
                entry.Max = proxies[i].Max;
                entry.Proxy = i;
                entry.Active = proxies[i].Active;
            }
        }

        private int Bucket(int u, int v) =>
            _dense ? (u - _uMin) * _height + (v - _vMin) : PhysicsWorld.Bucket(u, v, _mask);

        private int Look(Proxy[] proxies, int n, int i, ref long[] keys, int count)
        {
            ref var a = ref proxies[i];
            var min = a.Min;
            var max = a.Max;
            // Whatever touches this collider has its low corner at most the widest extent below this one's.
            bool finite = CellOf(Axis(min, _u) - _reachU, _inverseCell, out int u0) & CellOf(Axis(min, _v) - _reachV, _inverseCellV, out int v0)
                & CellOf(Axis(max, _u), _inverseCell, out int u1) & CellOf(Axis(max, _v), _inverseCellV, out int v1);
            if (finite && _dense)
            {
                // Nothing lies outside the occupied cells.
                u0 = Math.Max(u0, _uMin); u1 = Math.Min(u1, _uMin + _width - 1);
                v0 = Math.Max(v0, _vMin); v1 = Math.Min(v1, _vMin + _height - 1);
            }
            if (!finite || (long)(u1 - u0 + 1) * (v1 - v0 + 1) > n) return LookEverywhere(proxies, n, i, ref keys, count);

            int stamp = NextStamp();
            if (_dense)
            {
                // Along v a row's cells are one run of entries.
                if (v0 <= v1)
                    for (int u = u0; u <= u1; u++)
                        count = Scan(proxies, i, stamp, _bucketStart[Bucket(u, v0)], _bucketStart[Bucket(u, v1) + 1], ref keys, count);
            }
            else
            {
                for (int u = u0; u <= u1; u++)
                for (int v = v0; v <= v1; v++)
                {
                    int b = Bucket(u, v);
                    count = Scan(proxies, i, stamp, _bucketStart[b], _bucketStart[b + 1], ref keys, count);
                }
            }
            for (int o = 0; o < _oversizeCount; o++)
            {
                int j = _oversize[o];
                if (j == i || !Owns(i, proxies[j].Active, j)) continue;
                count = Consider(i, j, ref a, ref proxies[j], ref keys, count);
            }
            return count;
        }

        private int Scan(Proxy[] proxies, int i, int stamp, int from, int to, ref long[] keys, int count)
        {
            ref var a = ref proxies[i];
            var min = a.Min;
            var max = a.Max;
            for (int e = from; e < to; e++)
            {
                ref var c = ref _entries[e];
                if (c.Max.X < min.X || max.X < c.Min.X ||
                    c.Max.Y < min.Y || max.Y < c.Min.Y ||
                    c.Max.Z < min.Z || max.Z < c.Min.Z) continue;
                int j = c.Proxy;
                // Cells that share a bucket would show a collider twice.
                if (j == i || !Owns(i, c.Active, j) || _seen[j] == stamp) continue;
                _seen[j] = stamp;
                count = Consider(i, j, ref a, ref proxies[j], ref keys, count);
            }
            return count;
        }

        private int LookEverywhere(Proxy[] proxies, int n, int i, ref long[] keys, int count)
        {
            ref var a = ref proxies[i];
            for (int j = 0; j < n; j++)
            {
                if (j == i || !Owns(i, proxies[j].Active, j)) continue;
                count = Consider(i, j, ref a, ref proxies[j], ref keys, count);
            }
            return count;
        }

        // A pair of two that both look is found twice: the lower index keeps it.
        private static bool Owns(int i, bool otherActive, int j) => !otherActive || i < j;

        private int NextStamp()
        {
            if (++_stamp == int.MaxValue)
            {
                Array.Clear(_seen);
                _stamp = 1;
            }
            return _stamp;
        }

        private int Consider(int i, int j, ref Proxy a, ref Proxy b, ref long[] keys, int count)
        {
            if (a.Max.X < b.Min.X || b.Max.X < a.Min.X ||
                a.Max.Y < b.Min.Y || b.Max.Y < a.Min.Y ||
                a.Max.Z < b.Min.Z || b.Max.Z < a.Min.Z) return count;
            // Contacts need a body on at least one side; two colliders of one body never meet.
            if (a.Body == null && b.Body == null) return count;
            if (a.Body == b.Body) return count;
            if (count == keys.Length) Array.Resize(ref keys, keys.Length * 2);
            int lo = Math.Min(_ranks[i], _ranks[j]), hi = Math.Max(_ranks[i], _ranks[j]);
            keys[count] = ((long)lo << 32) | (uint)hi;
            return count + 1;
        }
    }
}
