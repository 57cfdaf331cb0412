using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// What the GPU gets per drawn instance (48 bytes): the placement, the pose of the run cycle and an RGBA8 colour.
/// The vertex shader builds the model matrix and the pose from it.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct InstanceData
{
    public Vector3 Position;

    /// <summary>Where in its cycle the pose is, in [0, 1).</summary>
    public float Phase;

    public Quaternion Rotation;

    public Vector3 Scale;

    /// <summary>How much of the running pose shows: 0 stands still, 1 runs.</summary>
    public float Run;

    /// <summary>RGBA8, red in the lowest byte.</summary>
    public uint Color;

    public static uint Pack(Color c)
    {
        static uint B(float v) => (uint)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
        return B(c.R) | (B(c.G) << 8) | (B(c.B) << 16) | (B(c.A) << 24);
    }
}

/// <summary>When animals stop being full meshes: the nearest <see cref="MeshBudget"/> of a batch within <see cref="Distance"/>.</summary>
public sealed class ImpostorPolicy
{
    /// <summary>Most full meshes of one kind per frame; the farther rest are impostors.</summary>
    public int MeshBudget { get; set; } = 400;

    /// <summary>Past this distance from the camera an animal is always an impostor.</summary>
    public float Distance { get; set; } = 60f;

    public bool Enabled { get; set; } = true;
}

/// <summary>The enabled renderers sharing one mesh kind, blending and lighting: one instanced draw (plus one of impostors).</summary>
public sealed class MeshBatch
{
    internal readonly List<MeshRenderer> Items = new();
    private InstanceData[] meshes = new InstanceData[16];
    private InstanceData[] impostors = new InstanceData[16];

    internal MeshBatch(MeshKind kind, bool transparent, bool unlit)
    {
        Kind = kind;
        Transparent = transparent;
        Unlit = unlit;
    }

    public MeshKind Kind { get; }

    public bool Transparent { get; }

    public bool Unlit { get; }

    /// <summary>Renderers in the batch right now.</summary>
    public int Count => Items.Count;

    public int MeshCount { get; private set; }

    public int ImpostorCount { get; private set; }

    /// <summary>The instances drawn as meshes, filled by <see cref="MeshBatches.Prepare"/> (transparent ones back to front).</summary>
    public ReadOnlySpan<InstanceData> MeshInstances => meshes.AsSpan(0, MeshCount);

    public ReadOnlySpan<InstanceData> ImpostorInstances => impostors.AsSpan(0, ImpostorCount);

    public bool Contains(MeshRenderer renderer) => renderer.Batch == this;

    internal void TrimExcess()
    {
        Excess.Trim(Items);
        Excess.Trim(ref meshes, MeshCount, 16);
        Excess.Trim(ref impostors, ImpostorCount, 16);
    }

    internal void Clear()
    {
        MeshCount = 0;
        ImpostorCount = 0;
    }

    internal void AddMesh(in InstanceData data)
    {
        if (MeshCount == meshes.Length)
        {
            Array.Resize(ref meshes, meshes.Length * 2);
        }

        meshes[MeshCount++] = data;
    }

    internal void AddImpostor(in InstanceData data)
    {
        if (ImpostorCount == impostors.Length)
        {
            Array.Resize(ref impostors, impostors.Length * 2);
        }

        impostors[ImpostorCount++] = data;
    }

    internal void SortMeshesBackToFront(float[] keys)
    {
        if (MeshCount > 1)
        {
            Array.Sort(keys, meshes, 0, MeshCount);
        }
    }
}

/// <summary>
/// Groups a runtime's enabled mesh renderers by kind, blending and lighting as they enable and disable, and once
/// a frame fills each group's instance list (and the shadow discs) for the renderer. Nothing here allocates
/// in steady state; lists grow only when a batch gets larger than it ever was.
/// </summary>
public sealed class MeshBatches : ITrimmable
{
    /// <summary>Colours at or above this alpha draw in the opaque pass.</summary>
    public const float OpaqueAlpha = 0.999f;

    private readonly MeshBatch?[] byKey = new MeshBatch?[MeshKinds.Count * 4];
    private readonly List<MeshBatch> batches = new();
    private float[] distances = new float[64];
    private float[] select = new float[64];
    private InstanceData[] shadows = new InstanceData[64];

    public static MeshBatches Of(GameRuntime runtime) => runtime.GetService(static _ => new MeshBatches());

    public ImpostorPolicy Impostors { get; } = new();

    /// <summary>Every batch made so far, empty ones included (a batch is kept once made, in the order made).</summary>
    public IReadOnlyList<MeshBatch> All => batches;

    public int ShadowCount { get; private set; }

    /// <summary>Discs under the renderers that cast a shadow: position on the ground, scale.x the radius, colour alpha the darkness.</summary>
    public ReadOnlySpan<InstanceData> Shadows => shadows.AsSpan(0, ShadowCount);

    void ITrimmable.TrimExcess()
    {
        foreach (var batch in batches)
        {
            batch.TrimExcess();
        }

        Excess.Trim(ref shadows, ShadowCount);
        if (Excess.Target(0, distances.Length) < distances.Length)
        {
            // Scratch only: refilled from the batch sizes on the next frame.
            distances = new float[Excess.Floor];
            select = new float[Excess.Floor];
        }
    }

    /// <summary>The batch a renderer of these settings goes into, or null if none was made yet.</summary>
    public MeshBatch? Find(MeshKind kind, bool transparent = false, bool unlit = false) => byKey[Key(kind, transparent, unlit)];

    /// <summary>Fills every batch's instances for a camera at <paramref name="camera"/>.</summary>
    public void Prepare(Vector3 camera)
    {
        ShadowCount = 0;
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            batch.Clear();
            if (batch.Count == 0)
            {
                continue;
            }

            Fill(batch, camera);
        }
    }

    internal void Add(MeshRenderer r)
    {
        var key = Key(r.Mesh, r.Color.A < OpaqueAlpha, r.Unlit);
        var batch = byKey[key];
        if (batch == null)
        {
            batch = new MeshBatch(r.Mesh, r.Color.A < OpaqueAlpha, r.Unlit);
            byKey[key] = batch;
            batches.Add(batch);
        }

        r.Batch = batch;
        r.BatchSlot = batch.Items.Count;
        batch.Items.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        var batch = r.Batch;
        if (batch == null)
        {
            return;
        }

        // Swap the last renderer into the freed slot: removal costs the same in a batch of any size.
        var items = batch.Items;
        var last = items.Count - 1;
        var moved = items[last];
        items[r.BatchSlot] = moved;
        moved.BatchSlot = r.BatchSlot;
        items.RemoveAt(last);
        r.Batch = null;
        r.BatchSlot = -1;
    }

    private static int Key(MeshKind kind, bool transparent, bool unlit) => ((int)kind * 4) + (transparent ? 1 : 0) + (unlit ? 2 : 0);

    private static float FeetOffset(MeshKind kind) => MeshKinds.IsAnimal(kind) || kind == MeshKind.Soldier ? 0f : 0.5f;

    private static float ShadowRadius(MeshKind kind) => kind switch
    {
        MeshKind.Soldier => 0.45f,
        _ when MeshKinds.IsAnimal(kind) => 0.42f,
        _ => 0.6f,
    };

    // The k-th smallest of values[0..count) (0-based), found in place.
    private static float Select(float[] values, int count, int k)
    {
        var lo = 0;
        var hi = count - 1;
        while (lo < hi)
        {
            var pivot = values[(lo + hi) >>> 1];
            var i = lo;
            var j = hi;
            while (i <= j)
            {
                while (values[i] < pivot)
                {
                    i++;
                }

                while (values[j] > pivot)
                {
                    j--;
                }

                if (i <= j)
                {
                    (values[i], values[j]) = (values[j], values[i]);
                    i++;
                    j--;
                }
            }

            if (k <= j)
            {
                hi = j;
            }
            else if (k >= i)
            {
                lo = i;
            }
            else
            {
                return values[k];
            }
        }

        return values[k];
    }

    private void Fill(MeshBatch batch, Vector3 camera)
    {
        var items = batch.Items;
        var n = items.Count;
        if (distances.Length < n)
        {
            distances = new float[Math.Max(n, distances.Length * 2)];
            select = new float[distances.Length];
        }

        for (var i = 0; i < n; i++)
        {
            distances[i] = Vector3.DistanceSquared(items[i].Transform.Position, camera);
        }

        // Impostors: everything past the distance, and past the budget everything farther than the budget-th nearest.
        var threshold = float.PositiveInfinity;
        var budget = int.MaxValue;
        if (Impostors.Enabled && MeshKinds.HasImpostor(batch.Kind))
        {
            threshold = Impostors.Distance * Impostors.Distance;
            budget = Math.Max(0, Impostors.MeshBudget);
            if (n > budget)
            {
                Array.Copy(distances, select, n);
                threshold = budget == 0 ? -1f : MathF.Min(threshold, Select(select, n, budget - 1));
            }
        }

        var feet = FeetOffset(batch.Kind);
        var shadowRadius = ShadowRadius(batch.Kind);
        var meshes = 0;
        for (var i = 0; i < n; i++)
        {
            var r = items[i];
            var color = r.Color;
            if (color.A <= 0.001f)
            {
                continue;
            }

            var t = r.Transform;
            var scale = t.LossyScale;
            var data = new InstanceData
            {
                Position = t.Position,
                Rotation = t.Rotation,
                Scale = scale,
                Color = InstanceData.Pack(color),
            };
            // A disabled animator holds its pose.
            if (r.Animator is { } animator)
            {
                data.Phase = animator.Phase;
                data.Run = animator.IsRunning ? 1f : 0f;
            }

            var d = distances[i];
            if (d < threshold || (d == threshold && meshes < budget))
            {
                meshes++;
                if (batch.Transparent)
                {
                    // Sorted ascending below: store the negated distance for back to front.
                    select[batch.MeshCount] = -d;
                }

                batch.AddMesh(data);
            }
            else
            {
                batch.AddImpostor(data);
            }

            if (r.CastsShadow)
            {
                AddShadow(data.Position - new Vector3(0, feet * scale.Y, 0), shadowRadius * MathF.Max(scale.X, scale.Z), color.A);
            }
        }

        if (batch.Transparent)
        {
            batch.SortMeshesBackToFront(select);
        }
    }

    private void AddShadow(Vector3 ground, float radius, float alpha)
    {
        if (ShadowCount == shadows.Length)
        {
            Array.Resize(ref shadows, shadows.Length * 2);
        }

        shadows[ShadowCount++] = new InstanceData
        {
            Position = ground,
            Rotation = Quaternion.Identity,
            Scale = new Vector3(radius, 1f, radius),
            Color = InstanceData.Pack(new Color(0, 0, 0, alpha)),
        };
    }
}
