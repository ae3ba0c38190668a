using System.Numerics;
using Engine.Values;

namespace Engine.Physics;

/// <summary>
/// A uniform grid over the live colliders' cached world boxes, for casts. It is rebuilt before a cast
/// when a collider went live or left, or when one's box changed (its transform flags a move: nothing
/// else is listened to). A cast walks the cells along its segment in pieces of one cell's length, and
/// stops once the nearest hit so far lies within what it has walked. Colliders spanning many cells sit
/// in a list that every cast tests.
/// </summary>
internal static class BroadPhase
{
    private const int MostCellsPerCollider = 64;

    private static readonly Dictionary<long, List<Collider>> s_cells = new();
    private static readonly List<List<Collider>> s_spare = new();
    private static readonly List<Collider> s_large = new();
    private static float s_cell = 1f;
    private static Bounds s_all;
    private static bool s_stale = true;
    private static int s_stamp;

    /// <summary>The live list changed.</summary>
    public static void Invalidate() => s_stale = true;

    /// <summary>Brings the grid up to the colliders' current boxes.</summary>
    public static void Refresh(List<Collider> colliders)
    {
        bool stale = s_stale;
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i].RefreshBounds()) stale = true;
        if (!stale) return;
        s_stale = false;
        foreach (List<Collider> list in s_cells.Values)
        {
            list.Clear();
            s_spare.Add(list);
        }
        s_cells.Clear();
        s_large.Clear();
        if (colliders.Count == 0) return;
        // A cell about the size of the space each collider has to itself, but no smaller than a typical collider.
        Bounds all = colliders[0].CachedBounds;
        float sizes = 0f;
        for (int i = 0; i < colliders.Count; i++)
        {
            Bounds b = colliders[i].CachedBounds;
            all.Encapsulate(b);
            sizes += MathF.Max(b.Size.X, MathF.Max(b.Size.Y, b.Size.Z));
        }
        Vector3 extent = Vector3.Max(all.Size, new Vector3(1e-3f));
        float perCollider = MathF.Cbrt(extent.X * extent.Y * extent.Z / colliders.Count);
        s_cell = MathF.Max(MathF.Max(perCollider, 2f * sizes / colliders.Count), 1e-2f);
        s_all = all;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            Bounds b = c.CachedBounds;
            Cells(b.Min, b.Max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
            long span = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
            if (span > MostCellsPerCollider || span <= 0)
            {
                s_large.Add(c);
                continue;
            }
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                    {
                        long key = Key(x, y, z);
                        if (!s_cells.TryGetValue(key, out List<Collider>? list))
                        {
                            if (s_spare.Count > 0)
                            {
                                list = s_spare[^1];
                                s_spare.RemoveAt(s_spare.Count - 1);
                            }
                            else
                            {
                                list = new List<Collider>(4);
                            }
                            s_cells.Add(key, list);
                        }
                        list.Add(c);
                    }
        }
    }

    /// <summary>Calls the visitor for every collider whose cell lies near the sphere's path, each once, nearest pieces first.</summary>
    public static void Walk<TVisitor>(in Ray ray, float radius, float length, ref TVisitor visitor) where TVisitor : struct, IVisitor
    {
        s_stamp++;
        int stamp = s_stamp;
        for (int i = 0; i < s_large.Count; i++)
        {
            s_large[i].CastStamp = stamp;
            visitor.Visit(s_large[i]);
        }
        if (s_cells.Count == 0 || !(length >= 0f)) return;
        // A long or endless cast ends where the grid's colliders end.
        length = MathF.Min(length, ClipLength(ray, radius));
        var grow = new Vector3(radius);
        int pieces = (int)MathF.Ceiling(length / s_cell);
        for (int piece = 0; piece <= pieces; piece++)
        {
            float from = piece * s_cell;
            float to = MathF.Min(length, from + s_cell);
            Vector3 a = ray.GetPoint(from), b = ray.GetPoint(to);
            Cells(Vector3.Min(a, b) - grow, Vector3.Max(a, b) + grow, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                    {
                        if (!s_cells.TryGetValue(Key(x, y, z), out List<Collider>? list)) continue;
                        for (int k = 0; k < list.Count; k++)
                        {
                            Collider c = list[k];
                            if (c.CastStamp == stamp) continue;
                            c.CastStamp = stamp;
                            visitor.Visit(c);
                        }
                    }
            // Nothing met later can be touched before what this piece covered.
            if (visitor.Best <= to) return;
            if (to >= length) return;
        }
    }

    private static float ClipLength(in Ray ray, float radius) =>
        Vector3.Distance(ray.Origin, s_all.Center) + s_all.Extents.Length() + radius + s_cell;

    private static void Cells(Vector3 min, Vector3 max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        x0 = Cell(min.X);
        y0 = Cell(min.Y);
        z0 = Cell(min.Z);
        x1 = Cell(max.X);
        y1 = Cell(max.Y);
        z1 = Cell(max.Z);
    }

    private static int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / s_cell), -1_000_000f, 1_000_000f);

    private static long Key(int x, int y, int z) => ((long)(x + 1_048_576) << 42) | ((long)(y + 1_048_576) << 21) | (long)(z + 1_048_576);

    public interface IVisitor
    {
        float Best { get; }

        void Visit(Collider c);
    }

    public static void ResetForTests()
    {
        s_cells.Clear();
        s_spare.Clear();
        s_large.Clear();
        s_stale = true;
    }
}
