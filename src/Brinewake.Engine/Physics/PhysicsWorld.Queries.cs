using System.Numerics;

namespace Brinewake.Engine;

/// <summary>
/// Ray casts and overlap queries. They read the colliders' current transforms (not the last
/// step's), so code that has just moved or created something sees it at once. A collider that
/// contains a ray's origin is not reported, so a ray cast from inside an object's own collider
/// finds its neighbours.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>The nearest collider hit along the ray within <paramref name="maxDistance"/>; triggers only when asked.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = false)
    {
        hit = default;
        if (!Normalise(direction, out var dir) || !(maxDistance >= 0f)) return false;
        var colliders = _rt.ComponentsOfType(typeof(Collider));
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = (Collider)colliders[i];
            if (!RayCandidate(c, hitTriggers)) continue;
            if (!CastOne(c, origin, dir, best, out var h)) continue;
            if (found && h.Distance >= best) continue;
            hit = h;
            best = h.Distance;
            found = true;
        }
        return found;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, bool hitTriggers = false) =>
        Raycast(origin, direction, out _, maxDistance, hitTriggers);

    /// <summary>Every collider hit along the ray, nearest first, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, bool hitTriggers = false)
    {
        results.Clear();
        if (!Normalise(direction, out var dir) || !(maxDistance >= 0f)) return 0;
        var colliders = _rt.ComponentsOfType(typeof(Collider));
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = (Collider)colliders[i];
            if (!RayCandidate(c, hitTriggers)) continue;
            if (!CastOne(c, origin, dir, maxDistance, out var h)) continue;
            // Insertion keeps the list ordered without a comparer.
            int at = results.Count;
            while (at > 0 && results[at - 1].Distance > h.Distance) at--;
            results.Insert(at, h);
        }
        return results.Count;
    }

    /// <summary>Every active collider touching the sphere, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool hitTriggers = false)
    {
        results.Clear();
        if (!(radius >= 0f)) return 0;
        var probe = new WorldShape { Kind = ShapeKind.Sphere, Center = center, Radius = radius };
        var colliders = _rt.ComponentsOfType(typeof(Collider));
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = (Collider)colliders[i];
            if (!RayCandidate(c, hitTriggers)) continue;
            c.Bounds(out var min, out var max);
            if (center.X - radius > max.X || center.X + radius < min.X ||
                center.Y - radius > max.Y || center.Y + radius < min.Y ||
                center.Z - radius > max.Z || center.Z + radius < min.Z) continue;
            Shapes.Collide(probe, c.Shape, out var contact);
            if (contact.Depth >= 0f) results.Add(c);
        }
        return results.Count;
    }

    private static bool RayCandidate(Collider c, bool hitTriggers) =>
        (hitTriggers || !c.IsTrigger) && c.IsActiveAndEnabled;

    private static bool Normalise(Vector3 direction, out Vector3 dir)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || float.IsInfinity(len)) { dir = default; return false; }
        dir = direction / len;
        return true;
    }

    private static bool CastOne(Collider c, Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        // Cheap rejection by the cached bounds (a slab test) before the exact one.
        c.Bounds(out var min, out var max);
        if (!RayMeetsBounds(origin, dir, maxDistance, min, max)) return false;
        ref readonly var s = ref c.Shape;
        if (Shapes.Contains(s, origin)) return false;
        if (!Shapes.Ray(s, origin, dir, out float t, out var normal) || t > maxDistance) return false;
        hit.Point = origin + dir * t;
        hit.Normal = normal;
        hit.Distance = t;
        hit.Collider = c;
        return true;
    }

    private static bool RayMeetsBounds(Vector3 o, Vector3 d, float maxDistance, Vector3 min, Vector3 max)
    {
        float t0 = 0f, t1 = maxDistance;
        return Slab(o.X, d.X, min.X, max.X, ref t0, ref t1)
            && Slab(o.Y, d.Y, min.Y, max.Y, ref t0, ref t1)
            && Slab(o.Z, d.Z, min.Z, max.Z, ref t0, ref t1);
    }

    private static bool Slab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float inv = 1f / d;
        float a = (min - o) * inv, b = (max - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }
}
