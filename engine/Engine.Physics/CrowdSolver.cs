using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine.Physics;

/// <summary>Per-shape switches of the crowd solver.</summary>
[Flags]
public enum ShapeFlags : ushort
{
    None = 0,

    /// <summary>Takes part in the step at all.</summary>
    Enabled = 1,

    /// <summary>Moved by the solver (spheres only); otherwise static or kinematic.</summary>
    Dynamic = 2,

    /// <summary>Reports overlaps and gets no contact response.</summary>
    Trigger = 4,

    Gravity = 8,

    FreezeRotation = 16,

    /// <summary>A body without a solid collider: integrated, never touched.</summary>
    NoCollide = 32,

    /// <summary>Has a rigid body (kinematic or dynamic): static–static pairs report nothing.</summary>
    Body = 64,

    /// <summary>Someone listens to this shape's solid contacts.</summary>
    ContactEvents = 128,
}

/// <summary>One listed sphere neighbour; the fields sit together so a contact is one read.</summary>
internal struct ContactSlot
{
    public int Other;

    /// <summary>The centre distance this step keeps free.</summary>
    public float Allow;

    /// <summary>This sphere's part of a correction (the neighbour scan parks the squared distance here).</summary>
    public float Share;

    /// <summary>How far this contact pushed this sphere in the step so far.</summary>
    public float Push;
}

/// <summary>A solid contact the solver found at the end of a step, for collision callbacks.</summary>
public struct ContactRecord
{
    public long Key;
    public int ShapeA;
    public int ShapeB;
    public Vector3 Point;

    /// <summary>From B towards A.</summary>
    public Vector3 Normal;

    /// <summary>Velocity of A relative to B.</summary>
    public Vector3 RelativeVelocity;
}

/// <summary>
/// Our own solver for crowds: dynamic spheres against each other and against static or kinematic spheres and
/// oriented boxes. Bodies live in flat arrays addressed by handles; a dense uniform grid finds neighbours once per
/// step, far enough for the whole step; the step is split into substeps, in each of which a few Jacobi iterations
/// project the predicted positions out of each other (averaged, over-relaxed) and out of boxes, with friction on the
/// displacement; velocity is what the substep moved. Overlap that existed before the step
/// (a collider that grew) shrinks at a capped speed and adds no velocity, so growing colliders never fling units; a deep
/// overlap between fast units parts at the depenetration speed over a few steps, so a fast unit that ended up inside
/// another is not thrown.
/// Every per-body pass reads the previous pass's arrays and writes only its own index, so the result is the
/// same bit for bit with one thread or many. Shapes are named by ids: sphere handle × 2, box handle × 2 + 1.
/// </summary>
public sealed partial class CrowdSolver
{
    private const int FirstNeighbourLimit = 16;
    private const int MaxSphereNeighbours = 64;
    private const int MaxBoxNeighbours = 6;
    private const float Slop = 0.002f;

    // Spheres (dense, swap-removed).
    private Vector3[] spPos = new Vector3[16];
    private Vector3[] spPosB = new Vector3[16];
    private Vector3[] spVel = new Vector3[16];
    private Vector3[] spForce = new Vector3[16];
    private Vector3[] spAngVel = new Vector3[16];
    private Quaternion[] spRot = new Quaternion[16];
    private float[] spRadius = new float[16];
    private float[] spInvMass = new float[16];
    private float[] spDrag = new float[16];
    private float[] spAngDrag = new float[16];
    private float[] spMargin = new float[16];
    private int[] spLayer = new int[16];
    private ShapeFlags[] spFlags = new ShapeFlags[16];
    private int[] spHandle = new int[16];
    private int[] spCell = new int[16];

    // A sphere's listed neighbours sit in its batch's region of the slot array, packed one list after another,
    // so a pass reads the lists in one run instead of a fixed-stride block per sphere.
    private ContactSlot[] contactSlots = new ContactSlot[16 * FirstNeighbourLimit];
    private int[] spSlotStart = new int[16];
    private byte[] spNeighbourCount = new byte[16];
    private byte[] spActive = new byte[16];

    // Last step's lists and how far each contact pushed, to start the next step from (warm start).
    private ContactSlot[] contactSlotsPrev = new ContactSlot[16 * FirstNeighbourLimit];

    // Per contact slot, for the later substeps of a step: the contact distance and the pair's growth left.
    private Vector2[] slotPair = new Vector2[16 * FirstNeighbourLimit];
    private int[] spSlotStartPrev = new int[16];
    private byte[] spNeighbourCountPrev = new byte[16];
    private int[] spBoxNeighbours = new int[16 * MaxBoxNeighbours];
    private byte[] spBoxCount = new byte[16];
    private Vector3[] spStart = new Vector3[16];
    private Vector3[] spUnpushed = new Vector3[16];

    // A pass's correction of each sphere from its neighbours, before its boxes.
    private Vector3[] spAcc = new Vector3[16];
    private float[] spGrowth = new float[16];

    // Per step, for the substeps: where each sphere began the step, the force that acts on it through the step and
    // how far from there its boxes were looked for.
    private Vector3[] spStepStart = new Vector3[16];
    private Vector3[] spStepForce = new Vector3[16];
    private float[] spBoxReach = new float[16];

    // Rest: steps in a row a sphere has been slower than the sleep speed; asleep spheres stand as static ones for
    // the others and cost nothing; a wake asked for during a step (set-only, so any thread may ask) lands at the next.
    private ushort[] spRest = new ushort[16];
    private byte[] spAsleep = new byte[16];
    private byte[] spWake = new byte[16];
    private bool wakeAll;
    private bool anyAsleep;
    private bool anyMover;
    private bool structureChanged = true;
    private int awakeDynamic = -1;
    private bool[] bxMoved = new bool[8];
    private float[] spSpeedLimit = new float[16];

    // The fastest that what a sphere touches and cannot push (boxes, kinematic or sleeping spheres) moves this step.
    private float[] spCarried = new float[16];

    // Per contact slot: the centre distance to keep (old overlap from growth shrinks at the capped speed only).
    private float[] bAllow = new float[16 * MaxBoxNeighbours];
    private readonly HandleTable sphereHandles = new();
    private int sphereIndexVersion;
    private int sphereCount;

    // Boxes (static or kinematic; dense, swap-removed).
    private Vector3[] bxCentre = new Vector3[8];
    private Vector3[] bxHalf = new Vector3[8];
    private Quaternion[] bxRot = new Quaternion[8];
    private bool[] bxAligned = new bool[8];
    private Vector3[] bxVel = new Vector3[8];
    private Vector3[] bxMin = new Vector3[8];
    private Vector3[] bxMax = new Vector3[8];
    private int[] bxLayer = new int[8];
    private ShapeFlags[] bxFlags = new ShapeFlags[8];
    private int[] bxHandle = new int[8];
    private readonly HandleTable boxHandles = new();
    private int boxCount;

    private readonly uint[] defaultMasks = CreateDefaultMasks();
    private const int ReorderInterval = 16;
    private float stepDt;

    // One substep's length, and how long ago the boxes were where the substep's spheres started (moved boxes are
    // placed at the step's end pose, so they moved in the first substep and stand still in the rest).
    private float subDt;
    private float boxLag;
    private int stepsSinceReorder;
    private int reservedSpheres;
    private int reservedNeighbours;
    private CrowdSolverTimings timings;

    // Sphere contacts one list holds. A list that fills (small units packed around big ones) would leave contacts out
    // and let units sink: the limit doubles after that step, up to the cap, which is reported instead.
    private int neighbourLimit = FirstNeighbourLimit;
    private bool listFilled;

    public CrowdSolver()
    {
        LayerMasks = defaultMasks;
        integrateWork = new IntegrateWork(this);
        neighbourWork = new NeighbourWork(this);
        solveWork = new SolveWork(this);
        substepWork = new SubstepWork(this);
        gatherWork = new GatherWork(this);
        cellWork = new CellWork(this);
        packWork = new PackWork(this);
        placeWork = new PlaceWork(this);
    }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>
    /// Substeps a step is split into: the neighbours are found once per step, then every substep moves the spheres by
    /// its share of the step and projects them apart again. Short substeps hold a pressed crowd's spacing far better
    /// than more iterations of one long step.
    /// </summary>
    public int Substeps { get; set; } = 2;

    /// <summary>Constraint iterations per substep.</summary>
    public int Iterations { get; set; } = 2;

    /// <summary>Over-relaxation of the averaged sphere corrections.</summary>
    public float Relaxation { get; set; } = 1.9f;

    /// <summary>
    /// Share of each contact's push of the last step that the next step starts from. A pressed crowd then holds
    /// its pressure from step to step instead of rebuilding it from deep overlap every step; what is lost here is
    /// rebuilt from overlap, so the more carries over, the closer a pressed crowd keeps its spacing. Even with
    /// <see cref="WarmStartDamping"/> some pressed crowds boil from about 0.92 (bench crowds of 1,000-10,000).
    /// </summary>
    public float WarmStart { get; set; } = 0.9f;

    /// <summary>The same for the substeps after the first, from the substep before.</summary>
    public float SubstepWarmStart { get; set; } = 0.9f;

    /// <summary>
    /// How much less of its last push a parting pair starts from: the push shrinks by this times the pair's parting
    /// speed times the substep (its own share of it). A carried push lags behind the gap: kept in full while the pair
    /// parts, it pushes on into the opening gap and feeds the crowd energy, so without this a pressed crowd boils long
    /// before its warm starts come near 1 (bench: from about 0.8).
    /// </summary>
    public float WarmStartDamping { get; set; } = 4f;

    /// <summary>
    /// Fastest that spheres part when their overlap came from growing (or from being added inside others), in m/s;
    /// that push adds no velocity. Contacts never speed a sphere up beyond this, its own speed or its pusher's.
    /// </summary>
    public float MaxSeparationSpeed { get; set; } = 2f;

    /// <summary>
    /// Fastest that two spheres which overlap at the start of a step, one of them moving faster than this, are pushed
    /// apart, in m/s; a deeper overlap is undone over the next steps instead of all at once, which would turn it into
    /// speed (a fast unit that ended up inside another is not flung).
    /// </summary>
    public float MaxDepenetrationSpeed { get; set; } = 4f;

    /// <summary>Fastest that a sphere is pushed out of a box it sank into, in m/s.</summary>
    public float MaxBoxPushSpeed { get; set; } = 25f;

    public float Friction { get; set; } = 0.6f;

    /// <summary>A dynamic sphere slower than this (m/s) for <see cref="SleepSteps"/> steps in a row falls asleep; 0: never.</summary>
    public float SleepSpeed { get; set; } = 0.1f;

    public int SleepSteps { get; set; } = 25;

    /// <summary>An awake sphere at least this fast (m/s) wakes a sleeping one it touches; so does one pressing deep into it.</summary>
    public float WakeSpeed { get; set; } = 0.3f;

    /// <summary>Dynamic spheres now awake, for diagnostics.</summary>
    public int AwakeCount
    {
        get
        {
            var awake = 0;
            for (var i = 0; i < sphereCount; i++)
            {
                awake += (spFlags[i] & ShapeFlags.Dynamic) != 0 && spAsleep[i] == 0 ? 1 : 0;
            }

            return awake;
        }
    }

    /// <summary>Keep <see cref="Timings"/> (a few timestamps per step); off: nothing is timed.</summary>
    public bool TimePhases { get; set; }

    /// <summary>Where the steps' time went while <see cref="TimePhases"/> was on, since the last <see cref="ResetTimings"/>.</summary>
    public CrowdSolverTimings Timings => timings;

    public void ResetTimings() => timings = default;

    /// <summary>
    /// Solve contacts several at a time where the processor has the instructions for it (the neighbours of eight spheres
    /// at once with AVX2, else four of one sphere's; spheres on one unrotated box four at a time; with AVX2 the end of a
    /// substep, velocities, eight spheres at a time, and the neighbour search eight candidates at a time, else four);
    /// the result is the same bit for bit as one at a time (off), only faster.
    /// </summary>
    public bool GroupContacts { get; set; } = true;

    /// <summary>
    /// The widest way <see cref="GroupContacts"/> may go: 8 (eight spheres or scan candidates at a time, with AVX2), 4
    /// (four contacts or spheres at a time, what a processor without AVX2 runs) or 1 (one at a time), and never wider
    /// than the processor allows. Only so the narrower ways can be run, and compared, on a machine with the wider ones.
    /// </summary>
    internal int MaxLanes { get; set; } = 8;

    // The ways the passes may go, from the processor, GroupContacts and MaxLanes (Avx2/Sse checks fold to constants).
    private bool EightLanes => GroupContacts && MaxLanes >= 8 && Avx2.IsSupported;

    private bool FourLanes => GroupContacts && MaxLanes >= 4 && Sse.IsSupported;

    /// <summary>Spread the per-body passes over <see cref="Runner"/>; off: one thread.</summary>
    public bool Parallel { get; set; }

    public BatchRunner Runner { get; set; } = BatchRunner.Shared;

    public int BatchSize { get; set; } = 64;

    /// <summary>
    /// Spheres from which the grid's and the reordering's passes are spread over <see cref="Runner"/> too: they cost a
    /// few nanoseconds a sphere, so for fewer a dispatch costs more than it saves (2,000 units: the parallel grid
    /// 45 -> 60 us a step through the runner).
    /// </summary>
    public int LightPassesParallelFrom { get; set; } = 4096;

    /// <summary>Row l: bit m set when layers l and m meet. Shared with the owner, read during the step.</summary>
    public uint[] LayerMasks { get; set; }

    public int SphereCount => sphereCount;

    /// <summary>Sphere neighbours one sphere's contact list holds now; a list that fills makes it grow up to <see cref="NeighbourListCap"/>.</summary>
    public int NeighbourListLimit => neighbourLimit;

    /// <summary>The most a contact list ever holds; contacts beyond it are left out.</summary>
    public static int NeighbourListCap => MaxSphereNeighbours;

    /// <summary>Set once a list met more neighbours than the cap lets it hold (some contacts were left out); stays set.</summary>
    public bool NeighbourListsOverflowed { get; private set; }

    /// <summary>Spheres the solver holds without growing a buffer, contact lists at their cap included (see <see cref="Reserve"/>).</summary>
    public int ReservedSpheres => reservedSpheres;

    /// <summary>
    /// Set once the buffers grew past what <see cref="Reserve"/> sized them for (more spheres, or contact lists longer
    /// than reserved); stays set.
    /// </summary>
    public bool GrewPastReserve { get; private set; }

    /// <summary>Contact-list length the reserve holds without growing (see <see cref="Reserve"/>).</summary>
    public int ReservedNeighbours => reservedNeighbours;

    /// <summary>
    /// Sizes every per-sphere buffer for <paramref name="spheres"/> at once, contact lists for
    /// <paramref name="neighbours"/> each (at most the cap), so a crowd that grows up to that many never steps memory up
    /// by doubling a buffer. Past it they still grow (and say so). Lists of the first length hold a crowd of units of one
    /// size; units among much bigger ones need longer ones.
    /// </summary>
    public void Reserve(int spheres, int neighbours = FirstNeighbourLimit)
    {
        neighbours = Math.Clamp(neighbours, FirstNeighbourLimit, MaxSphereNeighbours);
        if (spheres <= reservedSpheres && neighbours <= reservedNeighbours)
        {
            return;
        }

        reservedSpheres = Math.Max(spheres, reservedSpheres);
        reservedNeighbours = Math.Max(neighbours, reservedNeighbours);
        ResizeSpheres(Math.Max(reservedSpheres, spPos.Length));
        var slots = spPos.Length * reservedNeighbours;
        if (contactSlots.Length < slots)
        {
            Array.Resize(ref contactSlots, slots);
            Array.Resize(ref contactSlotsPrev, slots);
            Array.Resize(ref slotPair, slots);
        }

        EnsureOrderScratch(spPos.Length);
        EnsureGridItems(spPos.Length);
        sphereHandles.Reserve(spPos.Length);

        // The grid never has more cells than this (a wider spread widens the cells instead).
        var cells = GridCellLimit(spPos.Length) + 1;
        if (cellStart.Length < cells)
        {
            Array.Resize(ref cellStart, cells);
        }

        EnsureSplitItems(spPos.Length);
        smallPart.Reserve(cells);
        largePart.Reserve(cells);
    }

    public int BoxCount => boxCount;

    public static int SphereShapeId(int handle) => handle * 2;

    public static int BoxShapeId(int handle) => (handle * 2) + 1;

    public static bool IsBoxShape(int shapeId) => (shapeId & 1) != 0;

    public static int HandleOfShape(int shapeId) => shapeId >> 1;

    public static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    public bool LayersMeet(int a, int b) => ((LayerMasks[a & 31] >> (b & 31)) & 1u) != 0;

    // ---- spheres ----

    public int AddSphere(Vector3 position, float radius, float inverseMass, ShapeFlags flags, int layer = 0)
    {
        EnsureSphereCapacity(sphereCount + 1);
        var i = sphereCount++;
        var handle = sphereHandles.Add(i);
        spHandle[i] = handle;
        spPos[i] = position;
        spVel[i] = Vector3.Zero;
        spForce[i] = Vector3.Zero;
        spAngVel[i] = Vector3.Zero;
        spRot[i] = Quaternion.Identity;
        spRadius[i] = Math.Max(0f, radius);
        spGrowth[i] = spRadius[i];
        spInvMass[i] = (flags & ShapeFlags.Dynamic) != 0 ? Math.Max(0f, inverseMass) : 0f;
        spDrag[i] = 0f;
        spAngDrag[i] = 0.05f;
        spLayer[i] = layer & 31;
        spFlags[i] = flags;
        spRest[i] = 0;
        spAsleep[i] = 0;
        spWake[i] = 0;

        sphereIndexVersion++;

        // A newcomer may land on sleepers.
        wakeAll |= anyAsleep;
        structureChanged = true;
        return handle;
    }

    public void RemoveSphere(int handle)
    {
        var i = sphereHandles.IndexOf(handle);
        var last = --sphereCount;
        if (i != last)
        {
            spPos[i] = spPos[last];
            spVel[i] = spVel[last];
            spForce[i] = spForce[last];
            spAngVel[i] = spAngVel[last];
            spRot[i] = spRot[last];
            spRadius[i] = spRadius[last];
            spGrowth[i] = spGrowth[last];
            spInvMass[i] = spInvMass[last];
            spDrag[i] = spDrag[last];
            spAngDrag[i] = spAngDrag[last];
            spLayer[i] = spLayer[last];
            spFlags[i] = spFlags[last];
            spHandle[i] = spHandle[last];
            spRest[i] = spRest[last];
            spAsleep[i] = spAsleep[last];
            spWake[i] = spWake[last];
            sphereHandles.Move(spHandle[i], i);
        }

        sphereIndexVersion++;

        // What it held up may fall now; the last grid also names indices that moved.
        wakeAll |= anyAsleep;
        structureChanged = true;
        gridX = 0;

        // Lists of the last step name indices that moved; forget them (they are rebuilt by the next step).
        Array.Clear(spNeighbourCount, 0, sphereCount + 1);
        Array.Clear(spNeighbourCountPrev, 0, sphereCount + 1);
        Array.Clear(spBoxCount, 0, sphereCount + 1);

        sphereHandles.Remove(handle);
    }

    public ref Vector3 SpherePosition(int handle) => ref spPos[sphereHandles.IndexOf(handle)];

    public ref Vector3 SphereVelocity(int handle) => ref spVel[sphereHandles.IndexOf(handle)];

    public ref Vector3 SphereAngularVelocity(int handle) => ref spAngVel[sphereHandles.IndexOf(handle)];

    public ref Quaternion SphereRotation(int handle) => ref spRot[sphereHandles.IndexOf(handle)];

    /// <summary>
    /// Changes whenever spheres may have changed index (one added or removed, the spheres reordered). An index from
    /// <see cref="SphereIndex"/> stays valid for its handle while this is unchanged.
    /// </summary>
    public int SphereIndexVersion => sphereIndexVersion;

    /// <summary>
    /// The sphere's place in the solver's arrays now, for callers that touch many spheres every step through the
    /// index-based members below (handles stay the lasting way to name a sphere; see <see cref="SphereIndexVersion"/>).
    /// </summary>
    public int SphereIndex(int handle) => sphereHandles.IndexOf(handle);

    public ref Vector3 SpherePositionAt(int index) => ref spPos[CheckedSphere(index)];

    public ref Vector3 SphereVelocityAt(int index) => ref spVel[CheckedSphere(index)];

    public ref Vector3 SphereAngularVelocityAt(int index) => ref spAngVel[CheckedSphere(index)];

    public ref Quaternion SphereRotationAt(int index) => ref spRot[CheckedSphere(index)];

    /// <summary>A sphere's switches; asking for them counts as a change (the next step runs in full).</summary>
    public ref ShapeFlags SphereFlags(int handle)
    {
        structureChanged = true;
        return ref spFlags[sphereHandles.IndexOf(handle)];
    }

    public float GetSphereRadius(int handle) => spRadius[sphereHandles.IndexOf(handle)];

    public bool IsSphereAsleep(int handle) => spAsleep[sphereHandles.IndexOf(handle)] != 0;

    /// <summary>Wakes a sleeping sphere now: its position, velocity or settings were changed from outside.</summary>
    public void WakeSphere(int handle) => WakeSphereAt(sphereHandles.IndexOf(handle));

    /// <summary><see cref="WakeSphere"/> by index (see <see cref="SphereIndex"/>).</summary>
    public void WakeSphereAt(int index)
    {
        var i = CheckedSphere(index);
        if (spAsleep[i] != 0)
        {
            WakeWhereItSlept(i);
        }

        // Written only when it changes something: syncs wake thousands of spheres a step from several threads, and
        // a store to a line another core holds costs even when it writes the same value.
        if (spAsleep[i] != 0 || spRest[i] != 0)
        {
            WakeAt(i);
        }
    }

    /// <summary>
    /// A sleeper changed from outside, most often moved away by its transform, may have held others up where it lay:
    /// the sleepers around that place wake too (found through the last grid, which still has it where it slept).
    /// </summary>
    private void WakeWhereItSlept(int i)
    {
        var c = spCell[i];
        if (gridX == 0 || (uint)c >= (uint)(gridX * gridY * gridZ))
        {
            wakeAll = true;
            return;
        }

        var cell = gridMin + (new Vector3(c % gridX, (c / gridX) % gridY, c / (gridX * gridY)) * cellSize);
        var pad = new Vector3(spRadius[i] + gridReach + 0.05f);
        WakeInside(cell - pad, cell + new Vector3(cellSize) + pad);
    }

    /// <summary>Sets the velocity and wakes the sphere.</summary>
    public void SetSphereVelocity(int handle, Vector3 velocity)
    {
        var i = sphereHandles.IndexOf(handle);
        spVel[i] = velocity;
        WakeAt(i);
    }

    private void WakeAt(int i)
    {
        spAsleep[i] = 0;
        spRest[i] = 0;
    }

    /// <summary>Resizes a sphere; overlap that a growing sphere makes is pushed out gently (see <see cref="MaxSeparationSpeed"/>).</summary>
    public void SetSphereRadius(int handle, float radius) => SetSphereRadiusAt(sphereHandles.IndexOf(handle), radius);

    /// <summary><see cref="SetSphereRadius"/> by index (see <see cref="SphereIndex"/>).</summary>
    public void SetSphereRadiusAt(int index, float radius)
    {
        var i = CheckedSphere(index);
        var r = float.IsFinite(radius) ? Math.Max(0f, radius) : 0f;
        if (r != spRadius[i])
        {
            spGrowth[i] += Math.Max(0f, r - spRadius[i]);
            spRadius[i] = r;
            WakeAt(i);

            // A shrinking sphere may leave those on it unsupported.
            wakeAll |= anyAsleep;
            structureChanged = true;
        }
    }

    public void SetSphereLayer(int handle, int layer)
    {
        var i = sphereHandles.IndexOf(handle);
        if (spLayer[i] != (layer & 31))
        {
            spLayer[i] = layer & 31;
            WakeAt(i);
            wakeAll |= anyAsleep;
            structureChanged = true;
        }
    }

    public void SetSphereMass(int handle, float inverseMass)
    {
        var i = sphereHandles.IndexOf(handle);
        spInvMass[i] = Math.Max(0f, inverseMass);
        WakeAt(i);
    }

    public float GetSphereInverseMass(int handle) => spInvMass[sphereHandles.IndexOf(handle)];

    public void SetSphereDrag(int handle, float drag, float angularDrag)
    {
        var i = sphereHandles.IndexOf(handle);
        spDrag[i] = Math.Max(0f, drag);
        spAngDrag[i] = Math.Max(0f, angularDrag);
    }

    /// <summary>Adds a force for the next step only; it changes the velocity by F·m⁻¹·dt in that step.</summary>
    public void AddSphereForce(int handle, Vector3 force)
    {
        var i = sphereHandles.IndexOf(handle);
        spForce[i] += force;
        if (force != Vector3.Zero)
        {
            WakeAt(i);
        }
    }

    public Vector3 GetSphereForce(int handle) => spForce[sphereHandles.IndexOf(handle)];

    /// <summary>Changes the velocity now; off the centre it also spins the sphere unless its rotation is locked.</summary>
    public void AddSphereVelocityChange(int handle, Vector3 deltaV, Vector3? worldPoint = null)
    {
        var i = sphereHandles.IndexOf(handle);
        if ((spFlags[i] & ShapeFlags.Dynamic) == 0)
        {
            return;
        }

        spVel[i] += deltaV;
        WakeAt(i);
        if (worldPoint is { } p && (spFlags[i] & ShapeFlags.FreezeRotation) == 0)
        {
            // Solid sphere: I = 2/5·m·r², so Δω = (r × m·Δv) / I.
            var r = spRadius[i] > 1e-4f ? spRadius[i] : 0.5f;
            spAngVel[i] += Vector3.Cross(p - spPos[i], deltaV) / (0.4f * r * r);
        }
    }

    // ---- boxes ----

    public int AddBox(Vector3 centre, Quaternion rotation, Vector3 halfExtents, ShapeFlags flags, int layer = 0)
    {
        EnsureBoxCapacity(boxCount + 1);
        var i = boxCount++;
        var handle = boxHandles.Add(i);
        bxHandle[i] = handle;
        bxFlags[i] = flags & ~ShapeFlags.Dynamic;
        bxLayer[i] = layer & 31;
        bxVel[i] = Vector3.Zero;
        SetBoxPoseAt(i, centre, rotation, halfExtents);
        bxMoved[i] = true;
        structureChanged = true;
        return handle;
    }

    public void RemoveBox(int handle)
    {
        var i = boxHandles.IndexOf(handle);
        var last = --boxCount;
        if (i != last)
        {
            bxCentre[i] = bxCentre[last];
            bxHalf[i] = bxHalf[last];
            bxRot[i] = bxRot[last];
            bxAligned[i] = bxAligned[last];
            bxVel[i] = bxVel[last];
            bxMin[i] = bxMin[last];
            bxMax[i] = bxMax[last];
            bxLayer[i] = bxLayer[last];
            bxFlags[i] = bxFlags[last];
            bxHandle[i] = bxHandle[last];
            bxMoved[i] = bxMoved[last];
            boxHandles.Move(bxHandle[i], i);
        }

        // Whatever stood on it falls now.
        wakeAll |= anyAsleep;
        structureChanged = true;
        boxHandles.Remove(handle);
    }

    public void SetBoxPose(int handle, Vector3 centre, Quaternion rotation, Vector3 halfExtents)
    {
        var i = boxHandles.IndexOf(handle);
        bxMoved[i] |= centre != bxCentre[i] || halfExtents != bxHalf[i] || rotation != bxRot[i];
        SetBoxPoseAt(i, centre, rotation, halfExtents);
    }

    /// <summary>The velocity a kinematic box moves with: contacts carry and push spheres with it.</summary>
    public void SetBoxVelocity(int handle, Vector3 velocity) => bxVel[boxHandles.IndexOf(handle)] = velocity;

    /// <summary>A box's switches; asking for them counts as a change (the next step runs in full).</summary>
    public ref ShapeFlags BoxFlags(int handle)
    {
        structureChanged = true;
        return ref bxFlags[boxHandles.IndexOf(handle)];
    }

    public void SetBoxLayer(int handle, int layer)
    {
        bxLayer[boxHandles.IndexOf(handle)] = layer & 31;
        wakeAll |= anyAsleep;
        structureChanged = true;
    }

    public Vector3 GetBoxCentre(int handle) => bxCentre[boxHandles.IndexOf(handle)];

    // ---- step ----

    /// <summary>Advances the world by <paramref name="dt"/> seconds; continuous forces are used up.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }

        stepDt = dt;
        var substeps = Math.Clamp(Substeps, 1, 16);
        subDt = dt / substeps;
        boxLag = dt;
        EnsureScratch();
        WakeAroundMovers();
        ApplyWakes();
        if (anyAsleep && awakeDynamic == 0 && !anyMover && !structureChanged)
        {
            // Everything sleeps and nothing moved or changed: last step's positions, pairs and contacts still hold.
            return;
        }

        structureChanged = false;
        if (Parallel)
        {
            // Workers asleep since the last step start waking now, while the reorder runs, not at the first dispatch.
            Runner.Wake();
        }

        var timed = TimePhases;
        var mark = timed ? Stopwatch.GetTimestamp() : 0;
        if (++stepsSinceReorder >= ReorderInterval)
        {
            ReorderByCell();
        }

        Lap(timed, ref mark, ref timings.ReorderTicks);
        PrepareBatchBounds();
        Dispatch(sphereCount, integrateWork);
        ApplyWakes();
        Lap(timed, ref mark, ref timings.IntegrateTicks);
        (contactSlots, contactSlotsPrev) = (contactSlotsPrev, contactSlots);
        (spNeighbourCount, spNeighbourCountPrev) = (spNeighbourCountPrev, spNeighbourCount);
        (spSlotStart, spSlotStartPrev) = (spSlotStartPrev, spSlotStart);
        BuildGrid();
        BuildBoxGrid();
        Lap(timed, ref mark, ref timings.GridTicks);
        Dispatch(sphereCount, neighbourWork);
        Lap(timed, ref mark, ref timings.NeighbourTicks);
        var iterations = Math.Max(1, Iterations);
        solveWork.Stamp = ++laneSteps;
        for (var sub = 0; sub < substeps; sub++)
        {
            if (sub > 0)
            {
                // The step's contact lists stand; only where each pair is now changes.
                boxLag = 0f;
                Dispatch(sphereCount, substepWork);
                Lap(timed, ref mark, ref timings.SubstepTicks);
            }

            (spPos, spPosB) = (spPosB, spPos);
            solveWork.FinalSubstep = sub == substeps - 1;
            for (var it = 0; it < iterations; it++)
            {
                solveWork.Last = it == iterations - 1;
                Dispatch(sphereCount, solveWork);
                (spPos, spPosB) = (spPosB, spPos);
            }

            Lap(timed, ref mark, ref timings.SolveTicks);
        }

        boxLag = dt;
        FindTriggerPairs();
        FindContactRecords();
        if (listFilled)
        {
            GrowNeighbourLists();
        }

        Lap(timed, ref mark, ref timings.ReportTicks);
        timings.Steps += timed ? 1 : 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Lap(bool timed, ref long mark, ref long ticks)
    {
        if (timed)
        {
            var now = Stopwatch.GetTimestamp();
            ticks += now - mark;
            mark = now;
        }
    }

    private void GrowNeighbourLists()
    {
        listFilled = false;
        if (neighbourLimit >= MaxSphereNeighbours)
        {
            NeighbourListsOverflowed = true;
            return;
        }

        // Slots keep their places (a list starts where it did), so last step's lists still warm the next one.
        neighbourLimit *= 2;
        GrewPastReserve |= reservedSpheres > 0 && neighbourLimit > reservedNeighbours;
        EnsureSlots();
    }

    private void EnsureSlots()
    {
        var size = spPos.Length * neighbourLimit;
        if (contactSlots.Length < size)
        {
            Array.Resize(ref contactSlots, size);
            Array.Resize(ref contactSlotsPrev, size);
            Array.Resize(ref slotPair, size);
        }
    }

    private void DispatchLight(int total, IBatchWork work)
    {
        if (total >= LightPassesParallelFrom)
        {
            Dispatch(total, work);
        }
        else
        {
            work.Run(0, total);
        }
    }

    private void Dispatch(int total, IBatchWork work)
    {
        if (Parallel)
        {
            Runner.For(total, dispatchBatch, work);
        }
        else
        {
            work.Run(0, total);
        }
    }

    private static uint[] CreateDefaultMasks()
    {
        var masks = new uint[32];
        Array.Fill(masks, uint.MaxValue);
        return masks;
    }

    private void SetBoxPoseAt(int i, Vector3 centre, Quaternion rotation, Vector3 halfExtents)
    {
        rotation = rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        halfExtents = Vector3.Abs(halfExtents);
        bxCentre[i] = centre;
        bxRot[i] = rotation;
        bxAligned[i] = rotation == Quaternion.Identity;
        bxHalf[i] = halfExtents;

        // World extents of an oriented box: |R|·h.
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var ext = new Vector3(
            (MathF.Abs(m.M11) * halfExtents.X) + (MathF.Abs(m.M21) * halfExtents.Y) + (MathF.Abs(m.M31) * halfExtents.Z),
            (MathF.Abs(m.M12) * halfExtents.X) + (MathF.Abs(m.M22) * halfExtents.Y) + (MathF.Abs(m.M32) * halfExtents.Z),
            (MathF.Abs(m.M13) * halfExtents.X) + (MathF.Abs(m.M23) * halfExtents.Y) + (MathF.Abs(m.M33) * halfExtents.Z));
        bxMin[i] = centre - ext;
        bxMax[i] = centre + ext;
    }

    private void EnsureSphereCapacity(int needed)
    {
        if (needed <= spPos.Length)
        {
            return;
        }

        GrewPastReserve |= reservedSpheres > 0;
        ResizeSpheres(Math.Max(needed, spPos.Length * 2));
    }

    private void ResizeSpheres(int size)
    {
        Array.Resize(ref spPos, size);
        Array.Resize(ref spPosB, size);
        Array.Resize(ref spVel, size);
        Array.Resize(ref spForce, size);
        Array.Resize(ref spAngVel, size);
        Array.Resize(ref spRot, size);
        Array.Resize(ref spRadius, size);
        Array.Resize(ref spInvMass, size);
        Array.Resize(ref spDrag, size);
        Array.Resize(ref spAngDrag, size);
        Array.Resize(ref spMargin, size);
        Array.Resize(ref spLayer, size);
        Array.Resize(ref spFlags, size);
        Array.Resize(ref spHandle, size);
        Array.Resize(ref spCell, size);
        EnsureSlots();
        Array.Resize(ref spNeighbourCount, size);
        Array.Resize(ref spSlotStart, size);
        Array.Resize(ref spSlotStartPrev, size);
        Array.Resize(ref spActive, size);
        Array.Resize(ref spNeighbourCountPrev, size);
        Array.Resize(ref spBoxNeighbours, size * MaxBoxNeighbours);
        Array.Resize(ref spBoxCount, size);
        Array.Resize(ref spStart, size);
        Array.Resize(ref spUnpushed, size);
        Array.Resize(ref spAcc, size);
        Array.Resize(ref spGrowth, size);
        Array.Resize(ref spStepStart, size);
        Array.Resize(ref spStepForce, size);
        Array.Resize(ref spBoxReach, size);
        Array.Resize(ref spSpeedLimit, size);
        Array.Resize(ref spCarried, size);
        Array.Resize(ref spRest, size);
        Array.Resize(ref spAsleep, size);
        Array.Resize(ref spWake, size);
        Array.Resize(ref bAllow, size * MaxBoxNeighbours);
        ResizeLanes(size);
    }

    private void EnsureBoxCapacity(int needed)
    {
        if (needed <= bxCentre.Length)
        {
            return;
        }

        var size = Math.Max(needed, bxCentre.Length * 2);
        Array.Resize(ref bxCentre, size);
        Array.Resize(ref bxHalf, size);
        Array.Resize(ref bxRot, size);
        Array.Resize(ref bxAligned, size);
        Array.Resize(ref bxVel, size);
        Array.Resize(ref bxMin, size);
        Array.Resize(ref bxMax, size);
        Array.Resize(ref bxLayer, size);
        Array.Resize(ref bxFlags, size);
        Array.Resize(ref bxHandle, size);
        Array.Resize(ref bxMoved, size);
    }

    // Vector3.Dot and LengthSquared become a dot-product instruction that is slow on some processors; one
    // multiply and two sums are not. The hot loops use these.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Dot3(Vector3 a, Vector3 b)
    {
        var m = a * b;
        return m.X + m.Y + m.Z;
    }

    // An index past the live spheres would quietly touch a dead slot.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CheckedSphere(int index) => (uint)index < (uint)sphereCount
        ? index
        : throw new ArgumentOutOfRangeException(nameof(index), $"No sphere has the index {index}.");

    // Math.Max also orders signed zeros and NaN, which costs several instructions; values here are finite.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float NotNegative(float x) => x > 0f ? x : 0f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Solid(ShapeFlags f) => (f & (ShapeFlags.Enabled | ShapeFlags.Trigger | ShapeFlags.NoCollide)) == ShapeFlags.Enabled;

    /// <summary>Maps stable handles to dense indices; handles are reused after removal.</summary>
    private sealed class HandleTable
    {
        private int[] indexOf = new int[16];
        private int[] free = new int[16];
        private int freeCount;
        private int next;

        public int Add(int index)
        {
            int handle;
            if (freeCount > 0)
            {
                handle = free[--freeCount];
            }
            else
            {
                handle = next++;
                if (handle >= indexOf.Length)
                {
                    Array.Resize(ref indexOf, indexOf.Length * 2);
                }
            }

            indexOf[handle] = index;
            return handle;
        }

        public int IndexOf(int handle)
        {
            if ((uint)handle >= (uint)next || indexOf[handle] < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(handle), $"No shape has the handle {handle}.");
            }

            return indexOf[handle];
        }

        public void Move(int handle, int index) => indexOf[handle] = index;

        public void Reserve(int handles)
        {
            if (indexOf.Length < handles)
            {
                Array.Resize(ref indexOf, handles);
            }

            if (free.Length < handles)
            {
                Array.Resize(ref free, handles);
            }
        }

        public void Remove(int handle)
        {
            indexOf[handle] = -1;
            if (freeCount == free.Length)
            {
                Array.Resize(ref free, free.Length * 2);
            }

            free[freeCount++] = handle;
        }
    }
}
