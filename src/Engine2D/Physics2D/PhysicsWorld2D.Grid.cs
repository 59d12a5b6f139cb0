/*
 * Narrows queries and contact searches to nearby colliders through a sparse grid of cells, with
 * one extra list for colliders too large to spread over it. Moved colliders wait in syncQueue
 * until Flush refreshes their shape and Place files them under the cells their bounds cover. A
 * gather method then fills the shared candidates list, and the query or contact code applies its
 * filter and any shape test. As candidates and queryStamp serve one search at a time, a new gather
 * replaces the previous result.
 */
using System.Numerics;

namespace Engine2D;

public sealed partial class PhysicsWorld2D
{
    // ---- broad phase ------------------------------------------------------------------------------------------

    private bool Accepts(Collider2D c, int layerMask) =>
        c.IsQueryable && (layerMask & (1 << (c.GameObject.Layer & 31))) != 0 && (QueriesHitTriggers || !c.IsTrigger);

    /// <summary>Brings moved colliders up to date in the grid.</summary>
    private void Flush()
    {
        // Indexing and rereading Count also handles colliders queued while the loop runs, which
        // would break a foreach.
        for (var i = 0; i < syncQueue.Count; i++)
        {
            var c = syncQueue[i];
            // Cleared before the work, so a change made during the sync can queue the collider
            // again.
            c.QueuedForSync = false;
            if (!c.IsAlive() || c.Physics != this)
            {
                continue;
            }

            c.EnsureListening();
            c.SyncShape();
            // Comes last because it reads the collider's bounds.
            Place(c);
        }

        syncQueue.Clear();
    }

    private void Place(Collider2D c)
    {
        var x0 = Cell(c.MinX);
        var y0 = Cell(c.MinY);
        var x1 = Cell(c.MaxX);
        var y1 = Cell(c.MaxY);
        // 8 by 8 cells make 64 and stay in the grid; 9 by 8 make 72 and go to the large list.
        var isLarge = ((long)(x1 - x0 + 1) * (y1 - y0 + 1)) > MaxCellsPerCollider;
        // A collider that moved but still covers the same cells, or is still large, is already
        // filed correctly.
        if ((c.InGrid || c.InLargeList) && c.InLargeList == isLarge && (isLarge || (x0 == c.CellMinX && y0 == c.CellMinY && x1 == c.CellMaxX && y1 == c.CellMaxY)))
        {
            return;
        }

        // Must run before the new range is stored, because removal walks the old one.
        RemoveFromGrid(c);
        if (isLarge)
        {
            large.Add(c);
            c.InLargeList = true;
            return;
        }

        c.CellMinX = x0;
        c.CellMinY = y0;
        c.CellMaxX = x1;
        c.CellMaxY = y1;
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                var key = Key(x, y);
                if (!cells.TryGetValue(key, out var list))
                {
                    list = new List<Collider2D>(4);
                    cells[key] = list;
                }

                list.Add(c);
            }
        }

        c.InGrid = true;
    }

    /// <summary>
    /// Walks the stored cell range, not the current bounds, so it still finds the right lists after
    /// the collider moved or cellSize changed. Emptied lists stay in the dictionary for reuse.
    /// </summary>
    private void RemoveFromGrid(Collider2D c)
    {
        if (c.InLargeList)
        {
            large.Remove(c);
            c.InLargeList = false;
        }

        if (!c.InGrid)
        {
            return;
        }

        for (var x = c.CellMinX; x <= c.CellMaxX; x++)
        {
            for (var y = c.CellMinY; y <= c.CellMaxY; y++)
            {
                if (cells.TryGetValue(Key(x, y), out var list))
                {
                    list.Remove(c);
                }
            }
        }

        c.InGrid = false;
    }

    /// <summary>Fills <see cref="candidates"/> with the colliders whose cells touch a box, each once.</summary>
    private void Gather(float minX, float minY, float maxX, float maxY)
    {
        // Makes movement since the last query visible to this one.
        Flush();
        candidates.Clear();
        var stamp = NextStamp();
        var x0 = Cell(minX);
        var y0 = Cell(minY);
        var x1 = Cell(maxX);
        var y1 = Cell(maxY);
        // With 300 stored cells, a 100 by 100 box would cost 10,000 lookups, so the 300 are walked
        // instead.
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > cells.Count)
        {
            // A box wider than the occupied grid: walk the occupied cells instead of the empty ones.
            foreach (var pair in cells)
            {
                var (cx, cy) = Unkey(pair.Key);
                if (cx >= x0 && cx <= x1 && cy >= y0 && cy <= y1)
                {
                    AddCandidates(pair.Value, stamp, minX, minY, maxX, maxY);
                }
            }
        }
        else
        {
            for (var x = x0; x <= x1; x++)
            {
                for (var y = y0; y <= y1; y++)
                {
                    if (cells.TryGetValue(Key(x, y), out var list))
                    {
                        AddCandidates(list, stamp, minX, minY, maxX, maxY);
                    }
                }
            }
        }

        // Large colliders are in no cell, so they are checked against the box on every gather.
        AddCandidates(large, stamp, minX, minY, maxX, maxY);
    }

    /// <summary>Candidates for an endless cast: the occupied cells the swept band of the ray crosses.</summary>
    private void GatherRay(Vector2 origin, Vector2 dir, float radius)
    {
        Flush();
        candidates.Clear();
        var stamp = NextStamp();
        // 0.7072 is just above half the diagonal of a unit square, so the pad covers a whole cell
        // plus the radius. With cell size 1 and radius 0.5 it is 1.2072.
        var pad = radius + (cellSize * 0.7072f);
        foreach (var pair in cells)
        {
            var (cx, cy) = Unkey(pair.Key);
            var center = new Vector2((cx + 0.5f) * cellSize, (cy + 0.5f) * cellSize);
            var rel = center - origin;
            var along = Vector2.Dot(rel, dir);
            // This cross product is the distance from the ray's line only because dir has unit
            // length. Endless casts guarantee that, since a zero direction is turned into a
            // zero-length cast.
            var across = MathF.Abs((rel.X * dir.Y) - (rel.Y * dir.X));
            // Allowing -pad keeps cells whose centre is behind the origin but which may still hold
            // colliders the ray meets.
            if (along >= -pad && across <= pad)
            {
                AddCandidates(pair.Value, stamp, float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
            }
        }

        AddCandidates(large, stamp, float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
    }

    private void AddCandidates(List<Collider2D> list, int stamp, float minX, float minY, float maxX, float maxY)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.QueryStamp == stamp)
            {
                continue;
            }

            // A collider is listed in each cell it covers, so the stamp lets it through once. It
            // is set even when the box test fails, as the box is the same for the whole gather.
            c.QueryStamp = stamp;
            if (c.MaxX >= minX && c.MinX <= maxX && c.MaxY >= minY && c.MinY <= maxY)
            {
                candidates.Add(c);
            }
        }
    }

    private int NextStamp()
    {
        // Skips 0 when the counter wraps around, so a QueryStamp of 0 matches no gather.
        if (++queryStamp == 0)
        {
            queryStamp = 1;
        }

        return queryStamp;
    }

    /// <summary>
    /// Floor puts -0.5 in cell -1, where a plain cast would give 0 and merge it with 0.5. The limit
    /// keeps cell spans, at most 2,000,000,001, within an int.
    /// </summary>
    private int Cell(float v) => (int)MathF.Floor(Math.Clamp(v / cellSize, -1e9f, 1e9f));

    /// <summary>
    /// Without the uint cast a negative y would fill the upper half with ones and wipe out x; (1,
    /// -1) becomes 0x00000001FFFFFFFF.
    /// </summary>
    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    private static (int X, int Y) Unkey(long key) => ((int)(key >> 32), (int)(key & 0xFFFFFFFF));

    /// <summary>
    /// Candidates arrive in cell order, so registration order has to be restored. The insertion
    /// sort works in place: 3, 1, 2 becomes 1, 3, 2 and then 1, 2, 3.
    /// </summary>
    private static void SortByOrder(List<Collider2D> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].Order > item.Order)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }

    private static void SortByDistance(List<RaycastHit2D> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            // Equal distances, such as several colliders overlapping the start at 0, fall back to
            // registration order, so the result does not depend on the grid.
            while (j >= 0 && (list[j].Distance > item.Distance || (list[j].Distance == item.Distance && list[j].Collider!.Order > item.Collider!.Order)))
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }

    /// <summary>
    /// For the contact search, which flushes once and then gathers for each collider in turn; call
    /// Flush first or the cells may be stale. The collider being searched for can be among the
    /// candidates, so the caller skips it.
    /// </summary>
    private void GatherNoFlush(float minX, float minY, float maxX, float maxY)
    {
        candidates.Clear();
        var stamp = NextStamp();
        for (var x = Cell(minX); x <= Cell(maxX); x++)
        {
            for (var y = Cell(minY); y <= Cell(maxY); y++)
            {
                if (cells.TryGetValue(Key(x, y), out var list))
                {
                    AddCandidates(list, stamp, minX, minY, maxX, maxY);
                }
            }
        }

        AddCandidates(large, stamp, minX, minY, maxX, maxY);
    }
}
