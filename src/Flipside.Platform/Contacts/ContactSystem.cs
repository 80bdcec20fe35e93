/*
 * Once per step, rebuilds the set of overlapping pairs from the live areas and compares it with
 * the set kept from the step before; a pair found in only one of the two has begun or ended. Those
 * changes are sorted, then delivered to the behaviours on both owners. Sphere sweeps are separate:
 * they read the scene's areas directly and neither use nor change the remembered pairs. The
 * collections are fields reused between calls, so each use starts by clearing them.
 */
using System.Numerics;

namespace Flipside.Platform;

/// <summary>Finds overlap begin and end between contact areas once per frame, and answers sphere sweeps.</summary>
public sealed class ContactSystem
{
    private readonly HashSet<(BoxArea, BoxArea)> _current = new();
    private readonly HashSet<(BoxArea, BoxArea)> _next = new();
    private readonly List<(BoxArea, BoxArea)> _ended = new();
    private readonly List<(BoxArea, BoxArea)> _began = new();
    private readonly List<Behaviour> _receivers = new();
    private readonly List<(float Distance, BoxArea Area)> _hits = new();

    internal void Step(Scene scene)
    {
        var areas = scene.Areas;
        _next.Clear();
        for (int i = 0; i < areas.Count; i++)
        {
            var a = areas[i];
            if (!a.Moving || !a.Live) continue;
            var (amin, amax) = a.WorldBounds;
            for (int j = 0; j < areas.Count; j++)
            {
                var b = areas[j];
                if (j == i || !b.Live || b.Owner == a.Owner) continue;
                // Two moving areas form one pair, counted once.
                if (b.Moving && j < i) continue;
                var (bmin, bmax) = b.WorldBounds;
                if (Overlaps(amin, amax, bmin, bmax)) _next.Add(Key(a, b));
            }
        }

        // A pair also ends when one of its areas stops being live, since such an area never enters
        // the new set.
        _ended.Clear();
        foreach (var p in _current) if (!_next.Contains(p)) _ended.Add(p);
        _began.Clear();
        foreach (var p in _next) if (!_current.Contains(p)) _began.Add(p);
        // The remembered set is brought up to date before any behaviour runs, so a Forget or Clear
        // made from a callback acts on the new state and leaves the lists being walked alone.
        _current.Clear();
        foreach (var p in _next) _current.Add(p);

        // Stable order: by the moving area's creation, then the other's.
        if (_ended.Count > 1) _ended.Sort(ComparePairs);
        if (_began.Count > 1) _began.Sort(ComparePairs);
        foreach (var (a, b) in _ended) { Deliver(a, b, begin: false); Deliver(b, a, begin: false); }
        foreach (var (a, b) in _began) { Deliver(a, b, begin: true); Deliver(b, a, begin: true); }
    }

    private static int ComparePairs((BoxArea, BoxArea) x, (BoxArea, BoxArea) y)
    {
        int c = x.Item1.Owner.Id.CompareTo(y.Item1.Owner.Id);
        return c != 0 ? c : x.Item2.Owner.Id.CompareTo(y.Item2.Owner.Id);
    }

    /// <summary>
    /// Puts the lower owner id first, so a pair has the same key whichever area was found first:
    /// owners 7 and 3 give (3, 7) either way.
    /// </summary>
    private static (BoxArea, BoxArea) Key(BoxArea a, BoxArea b) => a.Owner.Id <= b.Owner.Id ? (a, b) : (b, a);

    private void Deliver(BoxArea to, BoxArea other, bool begin)
    {
        // An earlier callback in the same step may have destroyed this owner.
        if (to.Owner.IsDestroyed) return;
        _receivers.Clear();
        to.Owner.GetComponents(_receivers);
        foreach (var r in _receivers)
        {
            if (!r.IsActiveAndEnabled) continue;
            if (begin) r.OnContactBegin(other); else r.OnContactEnd(other);
        }
    }

    /// <summary>Drops pairs of a destroyed object without reporting their end.</summary>
    internal void Forget(SceneObject obj) => _current.RemoveWhere(p => p.Item1.Owner == obj || p.Item2.Owner == obj);

    /// <summary>
    /// Ends go unreported, and pairs still overlapping at the next Step are reported as beginning
    /// again.
    /// </summary>
    internal void Clear() => _current.Clear();

    /// <summary>
    /// Strict comparisons: boxes that only share a face, one ending at x = 1 and the other starting
    /// there, do not overlap.
    /// </summary>
    private static bool Overlaps(Vector3 amin, Vector3 amax, Vector3 bmin, Vector3 bmax) =>
        amin.X < bmax.X && amax.X > bmin.X &&
        amin.Y < bmax.Y && amax.Y > bmin.Y &&
        amin.Z < bmax.Z && amax.Z > bmin.Z;

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/> along <paramref name="direction"/> and fills
    /// <paramref name="into"/> with every live area it meets, nearest first.
    /// </summary>
    public void SphereCastAll(Scene scene, Vector3 origin, float radius, Vector3 direction, float distance, List<BoxArea> into)
    {
        into.Clear();
        _hits.Clear();
        if (direction.LengthSquared() < 1e-12f) return;
        var dir = Vector3.Normalize(direction);
        foreach (var a in scene.Areas)
        {
            if (!a.Live) continue;
            var (min, max) = a.WorldBounds;
            // The sphere meets the box where the segment meets the box grown by the radius.
            if (SegmentBox(origin, dir, distance, min - new Vector3(radius), max + new Vector3(radius), out float t))
                _hits.Add((t, a));
        }
        _hits.Sort(static (x, y) => x.Distance != y.Distance ? x.Distance.CompareTo(y.Distance) : x.Area.Owner.Id.CompareTo(y.Area.Owner.Id));
        foreach (var h in _hits) into.Add(h.Area);
    }

    /// <summary>
    /// Narrows the stretch t0..t1 of the segment axis by axis to the part inside the box. From x =
    /// 0 heading +X, a box spanning 2 to 4 leaves 2..4, so the hit is at 2; a start inside gives 0.
    /// </summary>
    private static bool SegmentBox(Vector3 o, Vector3 d, float length, Vector3 min, Vector3 max, out float tHit)
    {
        float t0 = 0f, t1 = length;
        tHit = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float mn = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float mx = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            // Parallel to this pair of faces, the division would blow up, so the origin must
            // already lie between them.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < mn || oa > mx) return false;
                continue;
            }
            float a = (mn - oa) / da, b = (mx - oa) / da;
            // Heading in the negative direction meets the max face first: from 5 towards a 2 to 4
            // box, 3 and 1 become 1 and 3.
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        tHit = t0;
        return true;
    }
}
