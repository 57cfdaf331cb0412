using System.Numerics;

namespace Engine.Tweening;

/// <summary>A tween of a value of type T read through a getter and written through a setter.</summary>
public sealed class Tween<T> : Tween
    where T : struct
{
    private static readonly Func<T, T, float, T> Lerp = ValueMath.LerpOf<T>();
    private static readonly Func<T, T, T> Add = ValueMath.AddOf<T>();

    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly T endGiven;
    private bool hasFrom;
    private bool relative;

    internal Tween(Func<T> getter, Action<T> setter, T end, float duration)
        : base(duration)
    {
        this.getter = getter;
        this.setter = setter;
        endGiven = end;
        EndValue = end;
    }

    public T StartValue { get; private set; }

    public T EndValue { get; private set; }

    /// <summary>Starts from <paramref name="value"/> instead of the value at the start, and shows it at once.</summary>
    public Tween<T> From(T value)
    {
        hasFrom = true;
        StartValue = value;
        if (IsActive)
        {
            setter(value);
        }

        return this;
    }

    internal void SetStart(T value)
    {
        hasFrom = true;
        StartValue = value;
    }

    /// <summary>Treats the end value as a change added to the start value.</summary>
    public Tween<T> SetRelative(bool isRelative = true)
    {
        relative = isRelative;
        return this;
    }

    protected override void Begin()
    {
        if (!hasFrom)
        {
            StartValue = getter();
        }

        EndValue = relative ? Add(StartValue, endGiven) : endGiven;
    }

    protected override void Apply(float eased) => setter(Lerp(StartValue, EndValue, eased));
}

/// <summary>Unclamped interpolation for the value types tweens support (overshooting curves go past the end).</summary>
internal static class ValueMath
{
    public static Func<T, T, float, T> LerpOf<T>()
    {
        object f = typeof(T) switch
        {
            var t when t == typeof(float) => (Func<float, float, float, float>)(static (a, b, k) => a + ((b - a) * k)),
            var t when t == typeof(double) => (Func<double, double, float, double>)(static (a, b, k) => a + ((b - a) * k)),
            var t when t == typeof(Vector2) => (Func<Vector2, Vector2, float, Vector2>)(static (a, b, k) => a + ((b - a) * k)),
            var t when t == typeof(Vector3) => (Func<Vector3, Vector3, float, Vector3>)(static (a, b, k) => a + ((b - a) * k)),
            var t when t == typeof(Vector4) => (Func<Vector4, Vector4, float, Vector4>)(static (a, b, k) => a + ((b - a) * k)),
            var t when t == typeof(Quaternion) => (Func<Quaternion, Quaternion, float, Quaternion>)(static (a, b, k) => Quaternion.Normalize(Quaternion.Slerp(a, b, k))),
            var t when t == typeof(Color) => (Func<Color, Color, float, Color>)(static (a, b, k) =>
                new Color(a.R + ((b.R - a.R) * k), a.G + ((b.G - a.G) * k), a.B + ((b.B - a.B) * k), a.A + ((b.A - a.A) * k))),
            _ => throw new NotSupportedException($"Tweens of {typeof(T).Name} are not supported."),
        };
        return (Func<T, T, float, T>)f;
    }

    public static Func<T, T, T> AddOf<T>()
    {
        object f = typeof(T) switch
        {
            var t when t == typeof(float) => (Func<float, float, float>)(static (a, b) => a + b),
            var t when t == typeof(double) => (Func<double, double, double>)(static (a, b) => a + b),
            var t when t == typeof(Vector2) => (Func<Vector2, Vector2, Vector2>)(static (a, b) => a + b),
            var t when t == typeof(Vector3) => (Func<Vector3, Vector3, Vector3>)(static (a, b) => a + b),
            var t when t == typeof(Vector4) => (Func<Vector4, Vector4, Vector4>)(static (a, b) => a + b),
            var t when t == typeof(Quaternion) => (Func<Quaternion, Quaternion, Quaternion>)(static (a, b) => b * a),
            var t when t == typeof(Color) => (Func<Color, Color, Color>)(static (a, b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A)),
            _ => throw new NotSupportedException($"Tweens of {typeof(T).Name} are not supported."),
        };
        return (Func<T, T, T>)f;
    }
}

/// <summary>A tween that only waits: a delayed call is its completion callback.</summary>
public sealed class WaitTween : Tween
{
    internal WaitTween(float seconds)
        : base(seconds)
    {
        SetEaseCore(Ease.Linear);
    }

    protected override void Begin()
    {
    }

    protected override void Apply(float eased)
    {
    }
}

/// <summary>
/// A punch: the value springs away from where it is by <see cref="Punch"/>, swings back and forth
/// <see cref="Vibrato"/> times with a shrinking amplitude, and ends where it started.
/// </summary>
public sealed class PunchTween : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private Vector3 origin;

    internal PunchTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(duration)
    {
        this.getter = getter;
        this.setter = setter;
        Punch = punch;
        Vibrato = Math.Max(1, vibrato);
        Elasticity = MathUtil.Clamp01(elasticity);
        SetEaseCore(Ease.Linear);
    }

    public Vector3 Punch { get; }

    /// <summary>Full swings over the duration.</summary>
    public int Vibrato { get; }

    /// <summary>How far the swings go past the start on the way back (0: never, 1: as far as the punch).</summary>
    public float Elasticity { get; }

    protected override void Begin() => origin = getter();

    protected override void Apply(float eased)
    {
        var wave = MathF.Sin(eased * Vibrato * 2f * MathF.PI);
        if (wave < 0)
        {
            wave *= Elasticity;
        }

        setter(origin + (Punch * (wave * (1f - eased))));
    }
}
