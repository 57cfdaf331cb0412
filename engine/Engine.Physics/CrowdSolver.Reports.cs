/*
 * Fills two growable buffers from the solver's state and exposes them as sorted spans. Trigger
 * pairs are searched afresh: the grid supplies candidate spheres, while boxes and other trigger
 * spheres are scanned directly. Contacts do no search; they walk the neighbour lists in
 * contactSlots and spBoxNeighbours and re-measure each pair at the current positions. Both passes
 * read spheres by index, so the grid, the lists and the sphere arrays must agree on the numbering
 * when they run. The spans view the buffers themselves, so the next pass overwrites what an
 * earlier span shows.
 */
using System.Numerics;

namespace Engine.Physics;

// What a step leaves for the callbacks: overlapping trigger pairs and touching solid pairs.
public sealed partial class CrowdSolver
{
    /// <summary>
    /// Holds sphere indices, not handles, so a reorder makes the entries stale; only the first
    /// triggerSphereCount are live.
    /// </summary>
    private int[] triggerSpheres = new int[8];
    private int triggerSphereCount;
    private int[] triggerBoxes = new int[8];
    private int triggerBoxCount;
    /// <summary>
    /// While false, the contact pass leaves an empty list and skips the walk over the spheres.
    /// </summary>
    private bool anyContactEvents;

    private long[] triggerPairs = new long[64];
    private int triggerPairCount;
    private ContactRecord[] contacts = new ContactRecord[64];
    private int contactCount;

    /// <summary>Overlapping (trigger, other) pairs after the last step as sorted pair keys of shape ids.</summary>
    public ReadOnlySpan<long> TriggerPairs => triggerPairs.AsSpan(0, triggerPairCount);

    /// <summary>Touching solid pairs after the last step that involve a shape with <see cref="ShapeFlags.ContactEvents"/>, sorted by key.</summary>
    public ReadOnlySpan<ContactRecord> Contacts => contacts.AsSpan(0, contactCount);

    /// <summary>
    /// Appends without looking for duplicates, so the loops in FindTriggerPairs must reach each
    /// pair only once.
    /// </summary>
    private void AddTriggerPair(int shapeA, int shapeB)
    {
        if (triggerPairCount == triggerPairs.Length)
        {
            Array.Resize(ref triggerPairs, triggerPairs.Length * 2);
        }

        triggerPairs[triggerPairCount++] = PairKey(shapeA, shapeB);
    }

    /// <summary>
    /// A pair needs the Body flag on at least one side and layers that meet. Overlap between
    /// spheres is strict: radii 1 and 0.5 give rs = 1.5, so a squared distance of 2.25 is touching
    /// and not reported.
    /// </summary>
    private void FindTriggerPairs()
    {
        triggerPairCount = 0;
        for (var t = 0; t < triggerSphereCount; t++)
        {
            var i = triggerSpheres[t];
            var c = spPos[i];
            var r = spRadius[i];
            var id = SphereShapeId(spHandle[i]);
            var body = (spFlags[i] & ShapeFlags.Body) != 0;
            // The lambda is static and gets its state through the arguments, so no closure is
            // allocated per trigger. It has no test for j being the trigger itself, so trigger
            // spheres must stay out of the grid.
            ForSpheresIn(c - new Vector3(r), c + new Vector3(r), i, id, body, static (s, trig, id, body, j) =>
            {
                if (!body && (s.spFlags[j] & ShapeFlags.Body) == 0)
                {
                    return;
                }

                if (!s.LayersMeet(s.spLayer[trig], s.spLayer[j]))
                {
                    return;
                }

                var rs = s.spRadius[trig] + s.spRadius[j];
                if (Vector3.DistanceSquared(s.spPos[trig], s.spPos[j]) < rs * rs)
                {
                    s.AddTriggerPair(id, SphereShapeId(s.spHandle[j]));
                }
            });

            for (var b = 0; b < boxCount; b++)
            {
                var fb = bxFlags[b];
                // Trigger boxes are skipped here because the box loop below tests them against the
                // trigger spheres; accepting them in both places would report the pair twice.
                if ((fb & ShapeFlags.Enabled) == 0 || (fb & ShapeFlags.Trigger) != 0 || (!body && (fb & ShapeFlags.Body) == 0) || !LayersMeet(spLayer[i], bxLayer[b]))
                {
                    continue;
                }

                if (SphereBox(c, r, b, out _, out _, out _))
                {
                    AddTriggerPair(id, BoxShapeId(bxHandle[b]));
                }
            }

            // Starting at t + 1 takes each couple of trigger spheres once: with three of them,
            // 0-1, 0-2 and 1-2.
            for (var u = t + 1; u < triggerSphereCount; u++)
            {
                var j = triggerSpheres[u];
                if ((body || (spFlags[j] & ShapeFlags.Body) != 0) && LayersMeet(spLayer[i], spLayer[j]))
                {
                    var rs = r + spRadius[j];
                    if (Vector3.DistanceSquared(c, spPos[j]) < rs * rs)
                    {
                        AddTriggerPair(id, SphereShapeId(spHandle[j]));
                    }
                }
            }
        }

        for (var t = 0; t < triggerBoxCount; t++)
        {
            var b = triggerBoxes[t];
            var id = BoxShapeId(bxHandle[b]);
            var body = (bxFlags[b] & ShapeFlags.Body) != 0;
            ForSpheresIn(bxMin[b], bxMax[b], b, id, body, static (s, trig, id, body, j) =>
            {
                if (!body && (s.spFlags[j] & ShapeFlags.Body) == 0)
                {
                    return;
                }

                if (s.LayersMeet(s.bxLayer[trig], s.spLayer[j]) && s.SphereBox(s.spPos[j], s.spRadius[j], trig, out _, out _, out _))
                {
                    s.AddTriggerPair(id, SphereShapeId(s.spHandle[j]));
                }
            });

            // The grid visit above covers solid spheres only, so trigger spheres are tested from
            // their own list.
            for (var u = 0; u < triggerSphereCount; u++)
            {
                var j = triggerSpheres[u];
                if ((body || (spFlags[j] & ShapeFlags.Body) != 0) && LayersMeet(bxLayer[b], spLayer[j]) && SphereBox(spPos[j], spRadius[j], b, out _, out _, out _))
                {
                    AddTriggerPair(id, SphereShapeId(spHandle[j]));
                }
            }

            for (var o = 0; o < boxCount; o++)
            {
                var fo = bxFlags[o];
                if (o == b || (fo & ShapeFlags.Enabled) == 0 || (!body && (fo & ShapeFlags.Body) == 0) || !LayersMeet(bxLayer[b], bxLayer[o]))
                {
                    continue;
                }

                // Two trigger boxes: report the pair once.
                if ((fo & ShapeFlags.Trigger) != 0 && o < b)
                {
                    continue;
                }

                if (BoxesOverlap(b, o))
                {
                    AddTriggerPair(id, BoxShapeId(bxHandle[o]));
                }
            }
        }

        // Sorting by key makes the result independent of the order in which the loops found the
        // pairs.
        triggerPairs.AsSpan(0, triggerPairCount).Sort();
    }

    /// <summary>
    /// Calls visit for spheres in the cells around the range. These are only candidates, so the
    /// callback must do the exact overlap test.
    /// </summary>
    private void ForSpheresIn(Vector3 lo, Vector3 hi, int trigger, int id, bool body, Action<CrowdSolver, int, int, bool, int> visit)
    {
        // ReorderByCell sets gridX to 0 because cellItems still names the old indices; until the
        // grid is rebuilt there is nothing valid to visit.
        if (gridX == 0)
        {
            return;
        }

        // A sphere is listed in one cell but can reach into others, so the range grows by a cell
        // size on each side. This finds every overlap only while no radius exceeds cellSize.
        var maxR = cellSize;
        lo -= new Vector3(maxR);
        hi += new Vector3(maxR);
        var x0 = CellIndex((lo.X - gridMin.X) * inverseCell, gridX - 1);
        var x1 = CellIndex((hi.X - gridMin.X) * inverseCell, gridX - 1);
        var y0 = CellIndex((lo.Y - gridMin.Y) * inverseCell, gridY - 1);
        var y1 = CellIndex((hi.Y - gridMin.Y) * inverseCell, gridY - 1);
        var z0 = CellIndex((lo.Z - gridMin.Z) * inverseCell, gridZ - 1);
        var z1 = CellIndex((hi.Z - gridMin.Z) * inverseCell, gridZ - 1);
        if (lo.X > gridMin.X + (gridX * cellSize) || hi.X < gridMin.X || lo.Y > gridMin.Y + (gridY * cellSize) || hi.Y < gridMin.Y
            || lo.Z > gridMin.Z + (gridZ * cellSize) || hi.Z < gridMin.Z)
        {
            return;
        }

        for (var z = z0; z <= z1; z++)
        {
            for (var y = y0; y <= y1; y++)
            {
                // Cells run along x, then y, then z. With gridX = 4 and gridY = 3, z = 1 and y = 2
                // give row (3 + 2) * 4 = 20, so x = 1 is cell 21.
                var row = ((z * gridY) + y) * gridX;
                for (var c = row + x0; c <= row + x1; c++)
                {
                    // The start of the next cell ends this one, so cellStart needs one entry more
                    // than there are cells.
                    for (var k = cellStart[c]; k < cellStart[c + 1]; k++)
                    {
                        visit(this, trigger, id, body, cellItems[k]);
                    }
                }
            }
        }
    }

    private void FindContactRecords()
    {
        // Reset before the early return, so that switching contact events off doesn't leave the
        // last step's records visible.
        contactCount = 0;
        if (!anyContactEvents)
        {
            return;
        }

        for (var i = 0; i < sphereCount; i++)
        {
            var fi = spFlags[i];
            if ((fi & ShapeFlags.Dynamic) == 0 || !Solid(fi))
            {
                continue;
            }

            var pi = spPos[i];
            var ri = spRadius[i];
            var idA = SphereShapeId(spHandle[i]);
            var baseIndex = spSlotStart[i];
            for (var k = 0; k < spNeighbourCount[i]; k++)
            {
                var j = contactSlots[baseIndex + k].Other;
                var fj = spFlags[j];
                // Two dynamic spheres are reported from the lower index only. A non-dynamic sphere
                // never takes the outer role, so its pair is kept whatever the index order.
                if (((fi | fj) & ShapeFlags.ContactEvents) == 0 || ((fj & ShapeFlags.Dynamic) != 0 && j < i))
                {
                    continue;
                }

                var d = pi - spPos[j];
                // The 0.01 margin keeps resting pairs with a hairline gap in the list; the box
                // test below allows the same gap.
                var rs = ri + spRadius[j] + 0.01f;
                var d2 = d.LengthSquared();
                if (d2 > rs * rs)
                {
                    continue;
                }

                // The normal points from j towards i. Nearly coincident centres give no usable
                // direction, so straight up stands in and avoids a division by zero. The contact
                // point lies on the surface of i: centre at y = 1, radius 0.5 and an upward normal
                // give y = 0.5.
                var n = d2 > 1e-12f ? d / MathF.Sqrt(d2) : Vector3.UnitY;
                AddContact(idA, SphereShapeId(spHandle[j]), pi - (n * ri), n, spVel[i] - spVel[j]);
            }

            var boxBase = i * MaxBoxNeighbours;
            for (var k = 0; k < spBoxCount[i]; k++)
            {
                var b = spBoxNeighbours[boxBase + k];
                if (((fi | bxFlags[b]) & ShapeFlags.ContactEvents) == 0)
                {
                    continue;
                }

                SphereBox(pi, ri, b, out var n, out var pen, out var point);
                if (pen >= -0.01f)
                {
                    AddContact(idA, BoxShapeId(bxHandle[b]), point, n, spVel[i] - bxVel[b]);
                }
            }
        }

        contacts.AsSpan(0, contactCount).Sort(static (x, y) => x.Key.CompareTo(y.Key));
    }

    /// <summary>
    /// Shape a is the dynamic sphere of the outer loop, and relative is its velocity minus that of
    /// b. Swapping a and b would also require negating both vectors.
    /// </summary>
    private void AddContact(int a, int b, Vector3 point, Vector3 normal, Vector3 relative)
    {
        if (contactCount == contacts.Length)
        {
            Array.Resize(ref contacts, contacts.Length * 2);
        }

        contacts[contactCount++] = new ContactRecord { Key = PairKey(a, b), ShapeA = a, ShapeB = b, Point = point, Normal = normal, RelativeVelocity = relative };
    }
}
