using System.Numerics;

namespace Engine.Physics;

// Every few steps the spheres are put in the order of the grid cells they were in, so neighbours sit near each other
// in memory. Two passes do it: one gathers every per-sphere array in the new order into scratch (and moves last
// step's lists), the next copies the scratch back; each writes only its own new indices, so both run in batches.
public sealed partial class CrowdSolver
{
    private readonly GatherWork gatherWork;
    private readonly PlaceWork placeWork;
    private int[] order = new int[16];
    private int[] orderInverse = new int[16];

    // The arrays in the new order, one scratch each (a pass gathers them all at once).
    private Vector3[] sortPos = new Vector3[16];
    private Vector3[] sortVel = new Vector3[16];
    private Vector3[] sortForce = new Vector3[16];
    private Vector3[] sortAngVel = new Vector3[16];
    private Quaternion[] sortRot = new Quaternion[16];
    private float[] sortRadius = new float[16];
    private float[] sortInvMass = new float[16];
    private float[] sortDrag = new float[16];
    private float[] sortAngDrag = new float[16];
    private float[] sortGrowth = new float[16];
    private int[] sortLayer = new int[16];
    private int[] sortHandle = new int[16];
    private ShapeFlags[] sortFlags = new ShapeFlags[16];
    private byte[] sortAsleep = new byte[16];
    private byte[] sortWake = new byte[16];
    private ushort[] sortRest = new ushort[16];
    private byte[] sortCount = new byte[16];
    private int[] sortSlotStart = new int[16];

    /// <summary>
    /// Puts the spheres in the order of the grid cells they were in at the last step. Handles do not change; the order
    /// depends only on the state, never on the thread count.
    /// </summary>
    private void ReorderByCell()
    {
        stepsSinceReorder = 0;
        var n = sphereCount;
        if (n < 256 || gridX == 0 || cellStart.Length <= (gridX * gridY * gridZ))
        {
            return;
        }

        EnsureOrderScratch(n);

        // Solid spheres in cell order (from the last grid), then the rest in index order.
        var solid = cellStart[gridX * gridY * gridZ];
        var w = 0;
        for (var k = 0; k < solid; k++)
        {
            var i = cellItems[k];
            if (i < n && spCell[i] >= 0)
            {
                order[w++] = i;
            }
        }

        if (w != solid)
        {
            return;
        }

        for (var i = 0; i < n; i++)
        {
            if (spCell[i] < 0)
            {
                order[w++] = i;
            }
        }

        if (w != n)
        {
            return;
        }

        // Last step's lists move with their spheres, packed in the new order, and name the new indices, so the warm
        // start survives. The lists of the step before (dead until the step swaps them in) take the moved ones.
        var to = 0;
        for (var k = 0; k < n; k++)
        {
            var i = order[k];
            orderInverse[i] = k;
            var count = spNeighbourCount[i];
            sortCount[k] = count;
            sortSlotStart[k] = to;
            to += count;
        }

        DispatchLight(n, gatherWork);
        DispatchLight(n, placeWork);
        sphereIndexVersion++;
        (contactSlotsPrev, contactSlots) = (contactSlots, contactSlotsPrev);
        Array.Clear(spBoxCount, 0, n);
        gridX = 0;
    }

    private void EnsureOrderScratch(int needed)
    {
        if (order.Length >= needed)
        {
            return;
        }

        var size = Math.Max(needed, spPos.Length);
        order = new int[size];
        orderInverse = new int[size];
        sortPos = new Vector3[size];
        sortVel = new Vector3[size];
        sortForce = new Vector3[size];
        sortAngVel = new Vector3[size];
        sortRot = new Quaternion[size];
        sortRadius = new float[size];
        sortInvMass = new float[size];
        sortDrag = new float[size];
        sortAngDrag = new float[size];
        sortGrowth = new float[size];
        sortLayer = new int[size];
        sortHandle = new int[size];
        sortFlags = new ShapeFlags[size];
        sortAsleep = new byte[size];
        sortWake = new byte[size];
        sortRest = new ushort[size];
        sortCount = new byte[size];
        sortSlotStart = new int[size];
    }

    private sealed class GatherWork(CrowdSolver s) : IBatchWork
    {
        public void Run(int start, int end)
        {
            var order = s.order;
            var inverse = s.orderInverse;
            var slots = s.contactSlots;
            var moved = s.contactSlotsPrev;
            for (var k = start; k < end; k++)
            {
                var i = order[k];
                s.sortPos[k] = s.spPos[i];
                s.sortVel[k] = s.spVel[i];
                s.sortForce[k] = s.spForce[i];
                s.sortAngVel[k] = s.spAngVel[i];
                s.sortRot[k] = s.spRot[i];
                s.sortRadius[k] = s.spRadius[i];
                s.sortInvMass[k] = s.spInvMass[i];
                s.sortDrag[k] = s.spDrag[i];
                s.sortAngDrag[k] = s.spAngDrag[i];
                s.sortGrowth[k] = s.spGrowth[i];
                s.sortLayer[k] = s.spLayer[i];
                s.sortHandle[k] = s.spHandle[i];
                s.sortFlags[k] = s.spFlags[i];
                s.sortAsleep[k] = s.spAsleep[i];
                s.sortWake[k] = s.spWake[i];
                s.sortRest[k] = s.spRest[i];
                var from = s.spSlotStart[i];
                var to = s.sortSlotStart[k];
                int count = s.sortCount[k];
                for (var q = 0; q < count; q++)
                {
                    moved[to + q] = slots[from + q];
                    moved[to + q].Other = inverse[slots[from + q].Other];
                }
            }
        }
    }

    private sealed class PlaceWork(CrowdSolver s) : IBatchWork
    {
        public void Run(int start, int end)
        {
            var n = end - start;
            Array.Copy(s.sortPos, start, s.spPos, start, n);
            Array.Copy(s.sortVel, start, s.spVel, start, n);
            Array.Copy(s.sortForce, start, s.spForce, start, n);
            Array.Copy(s.sortAngVel, start, s.spAngVel, start, n);
            Array.Copy(s.sortRot, start, s.spRot, start, n);
            Array.Copy(s.sortRadius, start, s.spRadius, start, n);
            Array.Copy(s.sortInvMass, start, s.spInvMass, start, n);
            Array.Copy(s.sortDrag, start, s.spDrag, start, n);
            Array.Copy(s.sortAngDrag, start, s.spAngDrag, start, n);
            Array.Copy(s.sortGrowth, start, s.spGrowth, start, n);
            Array.Copy(s.sortLayer, start, s.spLayer, start, n);
            Array.Copy(s.sortHandle, start, s.spHandle, start, n);
            Array.Copy(s.sortFlags, start, s.spFlags, start, n);
            Array.Copy(s.sortAsleep, start, s.spAsleep, start, n);
            Array.Copy(s.sortWake, start, s.spWake, start, n);
            Array.Copy(s.sortRest, start, s.spRest, start, n);
            Array.Copy(s.sortCount, start, s.spNeighbourCount, start, n);
            Array.Copy(s.sortSlotStart, start, s.spSlotStart, start, n);
            for (var k = start; k < end; k++)
            {
                s.sphereHandles.Move(s.spHandle[k], k);
            }
        }
    }
}
