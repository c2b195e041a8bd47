/*
 * Turns colliders into world-space spheres, boxes and capsules, then answers three kinds of
 * question about them: how two overlap, whether one holds a point, and where a ray enters one.
 * WorldShape.Of bakes the transform's scale into radii and half extents, so the later tests work
 * in world lengths with unit box axes. Shapes.Collide orders a pair by kind and sends it to a
 * routine that reduces it to sphere against sphere, sphere against box or box against box.
 * Contains and Ray switch on the kind in the same way. The static tests keep no state, so a shape
 * must be built again, or moved with Translate, when its collider moves.
 */
using System.Numerics;

namespace Brinewake.Engine;

/// <summary>
/// The numeric order matters: Collide compares kinds with &lt;= and CollideOrdered handles only
/// pairs whose first kind is not greater, so reordering or inserting a kind means revisiting both.
/// </summary>
internal enum ShapeKind : byte { Sphere, Box, Capsule }

/// <summary>
/// A collider's shape in world space, taken from its transform (position, rotation and lossy scale).
/// Spheres and capsules keep round: their radius scales by the largest relevant axis.
/// </summary>
internal struct WorldShape
{
    /// <summary>
    /// Decides which of the fields below carry meaning; Of leaves those of the other kinds at zero.
    /// </summary>
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 Axis0, Axis1, Axis2; // box axes (unit)
    public Vector3 Half;                // box half extents
    public float Radius;                // sphere and capsule
    /// <summary>
    /// Both equal Center when the radius uses up the whole height, in which case the capsule acts
    /// as a sphere.
    /// </summary>
    public Vector3 P0, P1;              // capsule segment (the centres of its caps)

    public static WorldShape Of(Collider c) => Of(c, c.Transform.LocalToWorld);

    /// <summary>
    /// Takes the matrix separately from the collider, so a shape can be built for a pose other than
    /// the transform's current one.
    /// </summary>
    public static WorldShape Of(Collider c, in Matrix4x4 m)
    {
        // Rows of the row-vector matrix are the world images of the local axes, scaled.
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        // Row lengths give the scale without its sign, so a mirrored transform still yields
        // non-negative sizes.
        float sx = ax.Length(), sy = ay.Length(), sz = az.Length();
        var s = new WorldShape { Center = Vector3.Transform(c.Center, m) };
        switch (c)
        {
            case SphereCollider sphere:
                s.Kind = ShapeKind.Sphere;
                // A radius of 0.5 under scale (1, 3, 2) becomes 1.5, so the sphere encloses the
                // stretched one instead of turning into an ellipsoid.
                s.Radius = MathF.Abs(sphere.Radius) * MathF.Max(sx, MathF.Max(sy, sz));
                break;
            case BoxCollider box:
                s.Kind = ShapeKind.Box;
                // An axis scaled to almost nothing has no usable direction, and dividing by its
                // length would give NaN or noise; a world axis stands in, while the half extent
                // below still collapses with the scale.
                s.Axis0 = sx > 1e-12f ? ax / sx : Vector3.UnitX;
                s.Axis1 = sy > 1e-12f ? ay / sy : Vector3.UnitY;
                s.Axis2 = sz > 1e-12f ? az / sz : Vector3.UnitZ;
                // Size holds full edge lengths, hence the half: an edge of 2 under scale 3 gives a
                // half extent of 3.
                s.Half = new Vector3(MathF.Abs(box.Size.X) * sx, MathF.Abs(box.Size.Y) * sy, MathF.Abs(box.Size.Z) * sz) * 0.5f;
                break;
            case CapsuleCollider cap:
            {
                s.Kind = ShapeKind.Capsule;
                Vector3 axis; float along, across;
                switch (cap.Direction)
                {
                    // The scale along the capsule's axis stretches its height, while the larger of
                    // the other two scales its radius. A direction other than 0 or 2 is treated as
                    // Y.
                    case 0: axis = sx > 1e-12f ? ax / sx : Vector3.UnitX; along = sx; across = MathF.Max(sy, sz); break;
                    case 2: axis = sz > 1e-12f ? az / sz : Vector3.UnitZ; along = sz; across = MathF.Max(sx, sy); break;
                    default: axis = sy > 1e-12f ? ay / sy : Vector3.UnitY; along = sy; across = MathF.Max(sx, sz); break;
                }
                s.Radius = MathF.Abs(cap.Radius) * across;
                // Height includes both caps, so the radius is taken off each end: height 2 and
                // radius 0.5 at unit scale put P0 and P1 at 0.5 either side of the centre. A
                // height below the diameter clamps to zero instead of swapping the ends.
                float halfLine = MathF.Max(0f, MathF.Abs(cap.Height) * along * 0.5f - s.Radius);
                s.P0 = s.Center - axis * halfLine;
                s.P1 = s.Center + axis * halfLine;
                break;
            }
            default:
                // An unrecognised collider type becomes a single point at its centre, so the later
                // switches still get a valid kind.
                s.Kind = ShapeKind.Sphere;
                s.Radius = 0f;
                break;
        }
        return s;
    }

    /// <summary>
    /// Changes the struct in place, so call it on a variable and not on a temporary copy. Axes,
    /// half extents and radius don't depend on position and stay as they are.
    /// </summary>
    public void Translate(Vector3 d)
    {
        Center += d;
        P0 += d;
        P1 += d;
    }

    public readonly void Bounds(out Vector3 min, out Vector3 max)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                // Each world axis collects the absolute projections of the three half extents. A
                // box with halves of 1 turned 45 degrees about Z reaches 0.707 + 0.707 = 1.414
                // along X.
                var e = new Vector3(
                    MathF.Abs(Axis0.X) * Half.X + MathF.Abs(Axis1.X) * Half.Y + MathF.Abs(Axis2.X) * Half.Z,
                    MathF.Abs(Axis0.Y) * Half.X + MathF.Abs(Axis1.Y) * Half.Y + MathF.Abs(Axis2.Y) * Half.Z,
                    MathF.Abs(Axis0.Z) * Half.X + MathF.Abs(Axis1.Z) * Half.Y + MathF.Abs(Axis2.Z) * Half.Z);
                min = Center - e; max = Center + e;
                break;
            }
            case ShapeKind.Capsule:
            {
                var r = new Vector3(Radius);
                // The segment ends may lie in either order on each axis, so they are sorted per
                // component before the radius is added.
                min = Vector3.Min(P0, P1) - r; max = Vector3.Max(P0, P1) + r;
                break;
            }
            default:
            {
                var r = new Vector3(Radius);
                min = Center - r; max = Center + r;
                break;
            }
        }
    }

    /// <summary>
    /// Only shifts and rotates, with no scaling, so distances measured in the box frame equal world
    /// distances. It needs the box axes, which Of sets for boxes alone.
    /// </summary>
    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, Axis0), Vector3.Dot(d, Axis1), Vector3.Dot(d, Axis2));
    }

    public readonly Vector3 FromLocal(Vector3 l) => Center + Axis0 * l.X + Axis1 * l.Y + Axis2 * l.Z;

    /// <summary>
    /// Bits 0, 1 and 2 of i pick the positive side on axes 0, 1 and 2: 0 is the all-negative corner
    /// and 5 is (+, -, +).
    /// </summary>
    public readonly Vector3 Corner(int i) => FromLocal(new Vector3(
        (i & 1) != 0 ? Half.X : -Half.X,
        (i & 2) != 0 ? Half.Y : -Half.Y,
        (i & 4) != 0 ? Half.Z : -Half.Z));
}

/// <summary>Result of a pair test: <see cref="Normal"/> points from B towards A; <see cref="Depth"/> is positive while they overlap.</summary>
internal struct ContactInfo
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Depth;
}

/// <summary>Pair tests, containment and ray tests on world shapes.</summary>
internal static class Shapes
{
    // ---- pair tests -------------------------------------------------------------------------

    /// <summary>Contact between A and B; the depth is negative (a lower bound of the gap) when apart.</summary>
    public static void Collide(in WorldShape a, in WorldShape b, out ContactInfo c)
    {
        // Swapping the arguments reverses only the normal; depth and point are the same seen from
        // either side.
        if (a.Kind <= b.Kind) CollideOrdered(a, b, out c);
        else
        {
            CollideOrdered(b, a, out c);
            c.Normal = -c.Normal;
        }
    }

    // a.Kind <= b.Kind: Sphere < Box < Capsule.
    private static void CollideOrdered(in WorldShape a, in WorldShape b, out ContactInfo c)
    {
        switch (a.Kind)
        {
            case ShapeKind.Sphere:
                switch (b.Kind)
                {
                    case ShapeKind.Sphere: Spheres(a.Center, a.Radius, b.Center, b.Radius, out c); return;
                    case ShapeKind.Box: SphereBox(a.Center, a.Radius, b, out c); return;
                    default:
                        // The capsule is replaced by the sphere on its segment nearest to the
                        // other sphere's centre, which gives the same contact.
                        Spheres(a.Center, a.Radius, ClosestOnSegment(b.P0, b.P1, a.Center), b.Radius, out c);
                        return;
                }
            case ShapeKind.Box:
                if (b.Kind == ShapeKind.Box) { BoxBox(a, b, out c); return; }
                // The capsule goes first here, so the normal comes back pointing from the box (A)
                // to the capsule (B) and must be flipped to keep the B-towards-A rule.
                CapsuleBox(b, a, out c);
                c.Normal = -c.Normal;
                return;
            default:
                // Only capsule against capsule reaches this case. It reduces to two spheres at the
                // closest points of the segments.
                SegmentSegment(a.P0, a.P1, b.P0, b.P1, out var pa, out var pb);
                Spheres(pa, a.Radius, pb, b.Radius, out c);
                return;
        }
    }

    /// <summary>
    /// The point lies midway between the two facing surfaces. With unit spheres at x = 0 (A) and x
    /// = 1.5 (B), the depth is 0.5, the normal is -X, the surfaces are at 1 and 0.5, and the point
    /// is at 0.75.
    /// </summary>
    public static void Spheres(Vector3 ca, float ra, Vector3 cb, float rb, out ContactInfo c)
    {
        var d = ca - cb;
        float dist = d.Length();
        // Coincident centres give no direction, so up is chosen and the normal stays unit length.
        var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
        c.Depth = ra + rb - dist;
        c.Normal = n;
        c.Point = ((ca - n * ra) + (cb + n * rb)) * 0.5f;
    }

    public static void SphereBox(Vector3 center, float radius, in WorldShape box, out ContactInfo c)
    {
        var l = box.ToLocal(center);
        var h = box.Half;
        // Clamping gives the box point nearest to the centre. It changes the value only when the
        // centre is outside, so the comparison below also serves as the inside test.
        var q = Vector3.Clamp(l, -h, h);
        if (q != l)
        {
            var qw = box.FromLocal(q);
            var diff = center - qw;
            float dist = diff.Length();
            // A centre practically on the surface gives too short a vector to normalise, so the
            // box's own Y axis is used.
            var n = dist > 1e-6f ? diff / dist : box.Axis1;
            c.Normal = n;
            c.Depth = radius - dist;
            c.Point = ((center - n * radius) + qw) * 0.5f;
            return;
        }
        // Centre inside: leave through the nearest face.
        float fx = h.X - MathF.Abs(l.X), fy = h.Y - MathF.Abs(l.Y), fz = h.Z - MathF.Abs(l.Z);
        // The smallest distance to a face wins, with ties going to X, then Y. The sphere must
        // travel that distance plus its radius to get clear: halves of 1, centre at local x = 0.7
        // and radius 0.5 give a face distance of 0.3 and a depth of 0.8.
        Vector3 normal; float face;
        if (fx <= fy && fx <= fz) { normal = l.X < 0 ? -box.Axis0 : box.Axis0; face = fx; }
        else if (fy <= fz) { normal = l.Y < 0 ? -box.Axis1 : box.Axis1; face = fy; }
        else { normal = l.Z < 0 ? -box.Axis2 : box.Axis2; face = fz; }
        c.Normal = normal;
        c.Depth = radius + face;
        c.Point = ((center - normal * radius) + (center + normal * face)) * 0.5f;
    }

    /// <summary>Signed distance from a point to a box: negative inside.</summary>
    public static float BoxDistance(in WorldShape box, Vector3 p)
    {
        var l = box.ToLocal(p);
        // Per-axis excess over the half extent. Outside, the length of the positive parts is the
        // distance; inside, the least negative part is the distance to the nearest face. With
        // halves of 1, (2, 0, 0) gives 1 and (0.5, 0, 0) gives -0.5.
        var d = Vector3.Abs(l) - box.Half;
        var outside = Vector3.Max(d, Vector3.Zero).Length();
        return outside + MathF.Min(MathF.Max(d.X, MathF.Max(d.Y, d.Z)), 0f);
    }

    /// <summary>
    /// The capsule's segment meets the box where the box's signed distance along it is least; that
    /// function is convex, so a golden-section search finds it, and the flat stretch around the
    /// minimum (a capsule lying on a face) is bracketed so the contact sits in its middle.
    /// </summary>
    public static void CapsuleBox(in WorldShape cap, in WorldShape box, out ContactInfo c)
    {
        var p0 = cap.P0;
        var seg = cap.P1 - cap.P0;
        // With both ends together there is no line to search, so the capsule is tested as a
        // sphere.
        if (seg.LengthSquared() < 1e-12f) { SphereBox(cap.Center, cap.Radius, box, out c); return; }

        // This ratio lets one of the two inner samples be reused after each cut, so a step costs a
        // single distance evaluation.
        const float invPhi = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - invPhi * (hi - lo), x2 = lo + invPhi * (hi - lo);
        float f1 = BoxDistance(box, p0 + seg * x1), f2 = BoxDistance(box, p0 + seg * x2);
        // Each pass keeps 0.618 of the bracket, so 28 passes leave about 1.4e-6 of the segment.
        for (int i = 0; i < 28; i++)
        {
            // The minimum lies in [lo, x2], so the old x1 becomes the new x2 and only x1 is
            // sampled again. The else branch mirrors this; the order of the assignments matters,
            // because each value is moved before it is overwritten.
            if (f1 <= f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - invPhi * (hi - lo); f1 = BoxDistance(box, p0 + seg * x1); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + invPhi * (hi - lo); f2 = BoxDistance(box, p0 + seg * x2); }
        }
        float tBest = (lo + hi) * 0.5f;
        float fBest = BoxDistance(box, p0 + seg * tBest);
        float f0 = BoxDistance(box, p0), fEnd = BoxDistance(box, cap.P1);
        // The search only approaches the ends and never samples them, yet a tilted capsule is
        // often deepest exactly at one, so both are compared explicitly.
        if (f0 < fBest) { fBest = f0; tBest = 0f; }
        if (fEnd < fBest) { fBest = fEnd; tBest = 1f; }

        // The slack absorbs rounding, so a flat stretch is recognised even when its samples differ
        // slightly.
        float tol = 1e-4f + 1e-4f * MathF.Abs(fBest);
        float left = FlatEdge(box, p0, seg, 0f, tBest, fBest + tol, true);
        float right = FlatEdge(box, p0, seg, tBest, 1f, fBest + tol, false);
        // Convexity keeps the middle of the bracket under the level too. For a capsule lying
        // wholly over a face the bracket is 0 to 1, and the contact lands at its centre instead of
        // at an arbitrary end.
        SphereBox(p0 + seg * ((left + right) * 0.5f), cap.Radius, box, out c);
    }

    // Bisects for the end of the interval where the distance stays under the level.
    private static float FlatEdge(in WorldShape box, Vector3 p0, Vector3 seg, float a, float b, float level, bool leftward)
    {
        // Invariant: inside is at or below the level, and starts at the best parameter found;
        // outside is the far limit of the range.
        float inside = leftward ? b : a, outside = leftward ? a : b;
        // The whole stretch is flat up to this end, so there is no edge to bisect for.
        if (BoxDistance(box, p0 + seg * outside) <= level) return outside;
        for (int i = 0; i < 20; i++)
        {
            float m = (inside + outside) * 0.5f;
            if (BoxDistance(box, p0 + seg * m) <= level) inside = m; else outside = m;
        }
        return inside;
    }

    /// <summary>
    /// Separating-axis test over the 15 axes (3 faces each, 9 edge crossings); face axes are preferred
    /// unless an edge axis is clearly shallower. The depth is the overlap along the chosen axis. The
    /// contact point is an approximation: the mean of the corners of each box that lie inside the
    /// other, or, when none do (edge against edge), the midpoint of the features that reach
    /// furthest into each other. One point per pair is enough for separation and for the events.
    /// </summary>
    public static void BoxBox(in WorldShape a, in WorldShape b, out ContactInfo c)
    {
        // Points from B to A, the direction the normal must take at the end.
        var d = a.Center - b.Center;
        float bestFace = float.MaxValue; Vector3 bestFaceAxis = Vector3.UnitY;

        for (int i = 0; i < 6; i++)
        {
            var axis = i switch { 0 => a.Axis0, 1 => a.Axis1, 2 => a.Axis2, 3 => b.Axis0, 4 => b.Axis1, _ => b.Axis2 };
            float o = Overlap(a, b, axis, d);
            // The smallest overlap is kept, so a negative value marks a separating axis and the
            // most negative one the widest gap. The strict comparison leaves ties with the earlier
            // axis, A's faces first.
            if (o < bestFace) { bestFace = o; bestFaceAxis = axis; }
        }
        float best = bestFace; var bestAxis = bestFaceAxis;
        for (int i = 0; i < 3; i++)
        {
            var ai = i == 0 ? a.Axis0 : i == 1 ? a.Axis1 : a.Axis2;
            for (int j = 0; j < 3; j++)
            {
                var bj = j == 0 ? b.Axis0 : j == 1 ? b.Axis1 : b.Axis2;
                var axis = Vector3.Cross(ai, bj);
                float len = axis.Length();
                if (len < 1e-4f) continue; // parallel edges: the face axes cover it
                // Overlaps are comparable as lengths only along unit axes.
                axis /= len;
                float o = Overlap(a, b, axis, d);
                // While the boxes overlap, an edge axis needs a clear margin: with a best face
                // overlap of 0.2 it must be below 0.18. This keeps near ties on a face normal.
                if (o < best && (o < 0f || o < bestFace * 0.95f - 0.01f)) { best = o; bestAxis = axis; } // a separating edge axis always wins
            }
        }
        // An axis has no preferred sign, so it is turned to point from B towards A.
        var n = Vector3.Dot(d, bestAxis) < 0 ? -bestAxis : bestAxis;
        c.Normal = n;
        c.Depth = best;

        // Corners sunk into the other box, each moved halfway back out so the point sits mid-overlap.
        var sum = Vector3.Zero; int count = 0;
        const float tol = 1e-3f;
        // Clamped at zero so that corners aren't shifted when the boxes are apart.
        var halfBack = n * (0.5f * MathF.Max(best, 0f));
        for (int i = 0; i < 8; i++)
        {
            var p = b.Corner(i);
            // A corner of B inside A has gone too far along n, so it moves back against n; a
            // corner of A moves the other way.
            if (InsideBox(a, p, tol)) { sum += p - halfBack; count++; }
            p = a.Corner(i);
            if (InsideBox(b, p, tol)) { sum += p + halfBack; count++; }
        }
        if (count > 0) { c.Point = sum / count; return; }

        // B reaches towards A along n and A towards B along -n, so these are the facing features.
        SupportFeature(b, n, out var fb0, out var fb1, out int nb);
        SupportFeature(a, -n, out var fa0, out var fa1, out int na);
        if (na == 2 && nb == 2)
        {
            SegmentSegment(fa0, fa1, fb0, fb1, out var pa, out var pb);
            // Two crossing edges meet near their closest points, which may be far from the edges'
            // midpoints.
            c.Point = (pa + pb) * 0.5f;
        }
        else c.Point = ((fa0 + fa1) * 0.5f + (fb0 + fb1) * 0.5f) * 0.5f;
    }

    /// <summary>
    /// Sum of both boxes' projected reaches minus the centre distance along a unit axis. Aligned
    /// boxes with halves of 1 and centres 1.5 apart overlap by 1 + 1 - 1.5 = 0.5; a negative result
    /// is a gap.
    /// </summary>
    private static float Overlap(in WorldShape a, in WorldShape b, Vector3 axis, Vector3 d)
    {
        float ra = a.Half.X * MathF.Abs(Vector3.Dot(a.Axis0, axis)) + a.Half.Y * MathF.Abs(Vector3.Dot(a.Axis1, axis)) + a.Half.Z * MathF.Abs(Vector3.Dot(a.Axis2, axis));
        float rb = b.Half.X * MathF.Abs(Vector3.Dot(b.Axis0, axis)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.Axis1, axis)) + b.Half.Z * MathF.Abs(Vector3.Dot(b.Axis2, axis));
        return ra + rb - MathF.Abs(Vector3.Dot(d, axis));
    }

    /// <summary>
    /// The tolerance widens each face, so a corner that just touches still counts despite rounding.
    /// </summary>
    private static bool InsideBox(in WorldShape box, Vector3 p, float tol)
    {
        var l = box.ToLocal(p);
        return MathF.Abs(l.X) <= box.Half.X + tol && MathF.Abs(l.Y) <= box.Half.Y + tol && MathF.Abs(l.Z) <= box.Half.Z + tol;
    }

    // The corners of a box that reach furthest along dir: up to two are kept (an edge), more collapse to their centre.
    private static void SupportFeature(in WorldShape box, Vector3 dir, out Vector3 p0, out Vector3 p1, out int count)
    {
        // The first pass finds the furthest reach and the second gathers the corners within a
        // tolerance of it, which grows with the box so that large boxes still match whole edges.
        float max = float.MinValue;
        for (int i = 0; i < 8; i++) max = MathF.Max(max, Vector3.Dot(box.Corner(i), dir));
        float tol = 1e-3f * (1f + box.Half.Length());
        var sum = Vector3.Zero; count = 0; p0 = p1 = Vector3.Zero;
        for (int i = 0; i < 8; i++)
        {
            var p = box.Corner(i);
            if (Vector3.Dot(p, dir) < max - tol) continue;
            if (count == 0) p0 = p; else if (count == 1) p1 = p;
            sum += p; count++;
        }
        // On return count is 1 or 2 and both points are filled, so the caller can average p0 and
        // p1 without checking. A four-corner face becomes its centre.
        if (count == 1) p1 = p0;
        else if (count > 2) { p0 = p1 = sum / count; count = 1; }
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        // The projection is clamped to the segment: on one of length 4, a point projecting to 6
        // gives 24 / 16 = 1.5, clamped to 1, the far end.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1q1 and p2q2.</summary>
    public static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-10f;
        // Segments shorter than the tolerance are treated as points, which avoids dividing by a
        // near-zero squared length below.
        if (a <= eps && e <= eps) { c1 = p1; c2 = p2; return; }
        if (a <= eps) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float cc = Vector3.Dot(d1, r);
            if (e <= eps) { t = 0f; s = Math.Clamp(-cc / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // The denominator vanishes for parallel segments, where no single pair is closest;
                // the middle of the first is taken and t follows from it.
                s = denom > eps ? Math.Clamp((b * f - cc * e) / denom, 0f, 1f) : 0.5f;
                t = (b * s + f) / e;
                // When t leaves its range it is fixed at that end and s is solved again for that
                // end point, since the earlier s was for the unclamped t.
                if (t < 0f) { t = 0f; s = Math.Clamp(-cc / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - cc) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    // ---- containment and rays ---------------------------------------------------------------

    public static bool Contains(in WorldShape s, Vector3 p)
    {
        // A small margin lets points on the surface count as contained.
        const float eps = 1e-5f;
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return Vector3.DistanceSquared(p, s.Center) <= (s.Radius + eps) * (s.Radius + eps);
            case ShapeKind.Box: return InsideBox(s, p, eps);
            default: return Vector3.DistanceSquared(p, ClosestOnSegment(s.P0, s.P1, p)) <= (s.Radius + eps) * (s.Radius + eps);
        }
    }

    /// <summary>Distance along a unit direction to the shape's surface from an origin outside it; false on a miss.</summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 dir, out float t, out Vector3 normal)
    {
        // The sphere and capsule formulas assume a unit direction. Use t only when the result is
        // true: on a miss it is zero for spheres and boxes but infinity for capsules.
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                if (RaySphere(s.Center, s.Radius, o, dir, out t)) { normal = SafeNormal(o + dir * t - s.Center, -dir); return true; }
                normal = default; return false;
            case ShapeKind.Box: return RayBox(s, o, dir, out t, out normal);
            default: return RayCapsule(s, o, dir, out t, out normal);
        }
    }

    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-7f ? v / len : fallback;
    }

    private static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 dir, out float t)
    {
        var m = o - c;
        float b = Vector3.Dot(m, dir);
        float cc = m.LengthSquared() - r * r;
        t = 0f;
        // The origin is outside and the ray is heading away, so the sphere lies behind.
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The smaller root is the entry, clamped to 0 for an origin inside. From x = -5 towards a
        // unit sphere at 0, b = -5, cc = 24 and disc = 1, so t = 4.
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    private static bool RayBox(in WorldShape s, Vector3 o, Vector3 dir, out float t, out Vector3 normal)
    {
        var lo = s.ToLocal(o);
        // The direction is rotated but not scaled, so t remains a world distance.
        var ld = new Vector3(Vector3.Dot(dir, s.Axis0), Vector3.Dot(dir, s.Axis1), Vector3.Dot(dir, s.Axis2));
        // The ray's range is cut down by one pair of faces at a time. Starting at 0 makes a box
        // behind the origin fail, since its exit is negative.
        float tmin = 0f, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? s.Half.X : i == 1 ? s.Half.Y : s.Half.Z;
            // A ray parallel to these faces would divide by almost zero. It either runs outside
            // them and misses, or this axis sets no limit.
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) { t = 0f; normal = default; return false; }
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float enterSign = -1f;
            // A ray travelling in the negative direction enters through the positive face, so the
            // distances are swapped and the normal's sign becomes +1.
            if (t1 > t2) { (t1, t2) = (t2, t1); enterSign = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = enterSign; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) { t = 0f; normal = default; return false; }
        }
        t = tmin;
        // The axis stays -1 when no face is entered after t = 0, as with an origin inside; the
        // normal then faces back along the ray.
        normal = axis switch { 0 => s.Axis0 * sign, 1 => s.Axis1 * sign, 2 => s.Axis2 * sign, _ => -dir };
        return true;
    }

    private static bool RayCapsule(in WorldShape s, Vector3 o, Vector3 dir, out float t, out Vector3 normal)
    {
        // A capsule is the union of two spheres and a cylinder, so the earliest entry into a part
        // is the entry into the whole. Infinity marks that none was hit.
        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;
        if (RaySphere(s.P0, s.Radius, o, dir, out var t0)) { best = t0; bestNormal = SafeNormal(o + dir * t0 - s.P0, -dir); }
        if (RaySphere(s.P1, s.Radius, o, dir, out var t1) && t1 < best) { best = t1; bestNormal = SafeNormal(o + dir * t1 - s.P1, -dir); }

        if (RayCapsuleSide(s, o, dir, out var ts, out var sideNormal) && ts < best) { best = ts; bestNormal = sideNormal; }
        t = best;
        normal = bestNormal;
        return best < float.PositiveInfinity;
    }

    // The cylinder between the caps' centres, entered from outside.
    private static bool RayCapsuleSide(in WorldShape s, Vector3 o, Vector3 dir, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var axisVec = s.P1 - s.P0;
        float len = axisVec.Length();
        // Without length there is no cylinder, and the cap spheres cover the shape.
        if (len <= 1e-6f) return false;
        var ax = axisVec / len;
        var m = o - s.P0;
        // Removing the part along the axis turns the cylinder into a circle. The remaining
        // direction is no longer unit length, so its squared length stays in the quadratic as a.
        var dPerp = dir - ax * Vector3.Dot(dir, ax);
        var mPerp = m - ax * Vector3.Dot(m, ax);
        float a = dPerp.LengthSquared();
        if (a <= 1e-12f) return false; // along the axis: only the caps can be met
        float b = Vector3.Dot(mPerp, dPerp);
        float c = mPerp.LengthSquared() - s.Radius * s.Radius;
        float disc = b * b - a * c;
        if (disc < 0f) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0f) return false;
        // Height of the hit along the axis. Beyond 0 to len the endless cylinder was hit outside
        // the capsule's straight part, which is left to the cap spheres.
        float y = Vector3.Dot(m + dir * t, ax);
        if (y < 0f || y > len) return false;
        normal = SafeNormal(o + dir * t - (s.P0 + ax * y), -dir);
        return true;
    }
}
