using System.Numerics;

namespace Engine.Rendering;

/// <summary>How the particles of a burst or an emitter look and move.</summary>
public record struct ParticleStyle()
{
    public Color Color { get; init; } = Color.White;

    /// <summary>Diameter in world units when born; it shrinks to <see cref="EndSize"/> × this over the lifetime.</summary>
    public float Size { get; init; } = 0.25f;

    public float EndSize { get; init; } = 0.2f;

    public float Lifetime { get; init; } = 0.6f;

    /// <summary>Initial speed in world units per second (each particle gets 60 % to 100 % of it).</summary>
    public float Speed { get; init; } = 3f;

    /// <summary>The main direction of the initial velocity.</summary>
    public Vector3 Direction { get; init; } = Vector3.UnitY;

    /// <summary>0 sends every particle along <see cref="Direction"/>; 1 sends them anywhere on its side of the sphere.</summary>
    public float Spread { get; init; } = 0.8f;

    /// <summary>Vertical acceleration (negative falls).</summary>
    public float Gravity { get; init; } = -6f;

    /// <summary>Random offset of the birth point around the emit point.</summary>
    public float Radius { get; init; }
}

/// <summary>
/// Every live particle of a runtime in one pool, stepped once a frame in scaled time and drawn as camera-facing
/// quads in a single instanced draw. Bursts past <see cref="Capacity"/> are dropped rather than grow the pool
/// without bound.
/// </summary>
public sealed class ParticleWorld : IFrameSystem, ITrimmable
{
    private const int InitialSize = 256;
    private readonly GameRuntime runtime;
    private readonly List<ParticleEmitter> emitters = new();
    private readonly Random random;
    private Vector3[] position = new Vector3[InitialSize];
    private Vector3[] velocity = new Vector3[InitialSize];
    private float[] age = new float[InitialSize];
    private float[] life = new float[InitialSize];
    private float[] gravity = new float[InitialSize];
    private float[] startSize = new float[InitialSize];
    private float[] endSize = new float[InitialSize];
    private Color[] color = new Color[InitialSize];
    private InstanceData[] instances = new InstanceData[InitialSize];

    private ParticleWorld(GameRuntime runtime)
    {
        this.runtime = runtime;
        random = new Random(runtime.Random.Next());
        runtime.AddSystem(this, FramePhase.LateUpdate);
    }

    /// <summary>Most live particles; further bursts are dropped until some die.</summary>
    public int Capacity { get; set; } = 20000;

    public int Count { get; private set; }

    /// <summary>The live particles as the renderer draws them: scale.x is the size, colour alpha fades out.</summary>
    public ReadOnlySpan<InstanceData> Instances => instances.AsSpan(0, Count);

    public static ParticleWorld Of(GameRuntime runtime) => runtime.GetService(static r => new ParticleWorld(r));

    /// <summary>Emits <paramref name="count"/> particles at <paramref name="at"/> at once (a unit's death, a hit).</summary>
    public void Burst(Vector3 at, int count, in ParticleStyle style)
    {
        count = Math.Min(count, Capacity - Count);
        if (count <= 0)
        {
            return;
        }

        EnsureCapacity(Count + count);
        var direction = style.Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(style.Direction) : Vector3.UnitY;
        for (var n = 0; n < count; n++)
        {
            var i = Count++;
            var offset = style.Radius > 0 ? RandomUnit() * style.Radius * (float)random.NextDouble() : Vector3.Zero;
            position[i] = at + offset;
            var d = Vector3.Lerp(direction, RandomUnit(), MathUtil.Clamp01(style.Spread));
            if (Vector3.Dot(d, direction) < 0)
            {
                d = Vector3.Reflect(d, direction);
            }

            d = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : direction;
            velocity[i] = d * style.Speed * (0.6f + (0.4f * (float)random.NextDouble()));
            age[i] = 0;
            life[i] = MathF.Max(0.01f, style.Lifetime * (0.8f + (0.4f * (float)random.NextDouble())));
            gravity[i] = style.Gravity;
            startSize[i] = style.Size;
            endSize[i] = style.Size * style.EndSize;
            color[i] = style.Color;
        }
    }

    /// <summary>Removes every live particle (a scene change).</summary>
    public void Clear() => Count = 0;

    void IFrameSystem.Run(FramePhase phase)
    {
        var dt = runtime.Clock.DeltaTime;
        for (var e = 0; e < emitters.Count; e++)
        {
            emitters[e].Tick(this, dt);
        }

        Step(dt);
    }

    internal void AddEmitter(ParticleEmitter emitter) => emitters.Add(emitter);

    internal void RemoveEmitter(ParticleEmitter emitter) => emitters.Remove(emitter);

    private void Step(float dt)
    {
        var i = 0;
        while (i < Count)
        {
            age[i] += dt;
            if (age[i] >= life[i])
            {
                // Move the last particle into the dead one's place.
                var last = --Count;
                position[i] = position[last];
                velocity[i] = velocity[last];
                age[i] = age[last];
                life[i] = life[last];
                gravity[i] = gravity[last];
                startSize[i] = startSize[last];
                endSize[i] = endSize[last];
                color[i] = color[last];
                continue;
            }

            velocity[i].Y += gravity[i] * dt;
            position[i] += velocity[i] * dt;
            var t = age[i] / life[i];
            var c = color[i];
            instances[i] = new InstanceData
            {
                Position = position[i],
                Phase = t,
                Rotation = Quaternion.Identity,
                Scale = new Vector3(startSize[i] + ((endSize[i] - startSize[i]) * t)),
                Color = InstanceData.Pack(c with { A = c.A * (1f - (t * t)) }),
            };
            i++;
        }
    }

    private Vector3 RandomUnit()
    {
        // Uniform on the sphere from a height and an angle.
        var z = (2f * (float)random.NextDouble()) - 1f;
        var a = (float)(random.NextDouble() * Math.PI * 2);
        var r = MathF.Sqrt(MathF.Max(0, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    void ITrimmable.TrimExcess()
    {
        Excess.Trim(emitters);
        var size = Excess.Target(Count, position.Length, InitialSize);
        if (size < position.Length)
        {
            Resize(size);
        }
    }

    private void EnsureCapacity(int needed)
    {
        if (needed > position.Length)
        {
            Resize(Math.Max(needed, position.Length * 2));
        }
    }

    private void Resize(int size)
    {
        Array.Resize(ref position, size);
        Array.Resize(ref velocity, size);
        Array.Resize(ref age, size);
        Array.Resize(ref life, size);
        Array.Resize(ref gravity, size);
        Array.Resize(ref startSize, size);
        Array.Resize(ref endSize, size);
        Array.Resize(ref color, size);
        Array.Resize(ref instances, size);
    }
}

/// <summary>
/// Emits particles from its object: <see cref="BurstCount"/> at once on <see cref="Play"/>, and <see cref="Rate"/>
/// per second while playing (small puffs behind a running unit). The pool is shared, so thousands of emitters
/// cost a loop, not an update callback each.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private float carry;

    public ParticleStyle Style { get; set; } = new();

    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; }

    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int BurstCount { get; set; }

    public bool PlayOnEnable { get; set; }

    public bool IsPlaying { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        if (BurstCount > 0 && IsActiveAndEnabled)
        {
            Emit(BurstCount);
        }
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Emits <paramref name="count"/> particles at the object now.</summary>
    public void Emit(int count) => ParticleWorld.Of(SceneObject.Runtime).Burst(Transform.Position, count, Style);

    internal void Tick(ParticleWorld world, float dt)
    {
        if (!IsPlaying || Rate <= 0)
        {
            return;
        }

        carry += Rate * dt;
        if (carry >= 1f)
        {
            var n = (int)carry;
            carry -= n;
            world.Burst(Transform.Position, n, Style);
        }
    }

    protected internal override void OnEnable()
    {
        ParticleWorld.Of(SceneObject.Runtime).AddEmitter(this);
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        ParticleWorld.Of(SceneObject.Runtime).RemoveEmitter(this);
        IsPlaying = false;
    }
}
