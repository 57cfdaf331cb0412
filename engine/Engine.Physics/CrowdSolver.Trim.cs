using System.Numerics;

namespace Engine.Physics;

// Between scenes: what one dense or oversized crowd grew is given back once the crowd is small again, so that
// moment does not weigh on the rest of the run.
public sealed partial class CrowdSolver
{
    /// <summary>Spheres the per-sphere buffers hold now without growing.</summary>
    public int SphereCapacity => spPos.Length;

    /// <summary>
    /// Gives back room far above what the solver holds: the per-sphere buffers go back to the reserve (or to twice
    /// the spheres held, if more), and once the crowd is small against them the contact lists go back to their
    /// reserved length. Never during a step; the next step lists the contacts anew (no warm start for that step).
    /// </summary>
    public void TrimExcess()
    {
        Excess.Trim(ref triggerPairs, triggerPairCount);
        Excess.Trim(ref contacts, contactCount);
        Excess.Trim(ref triggerSpheres, triggerSphereCount);
        Excess.Trim(ref triggerBoxes, triggerBoxCount);

        var spheres = Excess.Target(sphereCount, spPos.Length, Math.Max(Excess.Floor, reservedSpheres));
        var limit = Math.Max(FirstNeighbourLimit, reservedNeighbours);
        var shortenLists = neighbourLimit > limit && (long)sphereCount * Excess.Factor <= spheres;
        if (spheres == spPos.Length && !shortenLists)
        {
            return;
        }

        if (shortenLists)
        {
            neighbourLimit = limit;
        }

        if (spheres < spPos.Length)
        {
            ResizeSpheres(spheres);
        }

        // Lists of the last steps start where the old length put them: forget them, as a removal does.
        var slots = spPos.Length * neighbourLimit;
        if (contactSlots.Length > slots)
        {
            contactSlots = new ContactSlot[slots];
            contactSlotsPrev = new ContactSlot[slots];
        }

        if (slotPair.Length > slots)
        {
            slotPair = new Vector2[slots];
        }

        Array.Clear(spNeighbourCount);
        Array.Clear(spNeighbourCountPrev);
        Array.Clear(spSlotStart);
        Array.Clear(spSlotStartPrev);
        Array.Clear(spBoxCount);
        listFilled = false;

        // The scratch, the grids' items and their cells follow the sphere buffers (the grids are rebuilt each step).
        var n = spPos.Length;
        if (order.Length > n)
        {
            order = [];
            EnsureOrderScratch(n);
        }

        if (cellItems.Length > n + ScanLanes)
        {
            cellItems = [];
            EnsureGridItems(n);
        }

        if (splitItems.Length > n + ScanLanes)
        {
            splitItems = [];
            EnsureSplitItems(n);
        }

        var cells = GridCellLimit(n) + 1;
        if (cellStart.Length > cells)
        {
            cellStart = new int[cells];
        }

        foreach (var part in (ReadOnlySpan<GridPart>)[smallPart, largePart])
        {
            if (part.Start.Length > cells)
            {
                part.Start = new int[cells];
            }
        }

        gridX = 0;
        gridSplit = false;
        structureChanged = true;
    }
}
