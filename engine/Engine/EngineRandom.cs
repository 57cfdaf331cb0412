using System.Numerics;

namespace Engine;

/// <summary>Uniform random numbers of the running game; seedable for tests and tools.</summary>
public static class EngineRandom
{
    private static System.Random R => GameRuntime.Current.Random;

    /// <summary>The running game's random numbers, for code that takes a <see cref="System.Random"/>.</summary>
    public static System.Random Generator => R;

    public static void Seed(int seed) => GameRuntime.Current.Random = new System.Random(seed);

    /// <summary>A value in [0, 1].</summary>
    public static float Value => (float)(R.Next(0, 1 << 24) / (double)((1 << 24) - 1));

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>An int in [min, max) (min when the range is empty).</summary>
    public static int Range(int min, int max) => max <= min ? min : R.Next(min, max);

    /// <summary>A point inside the unit circle, uniform over its area.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            var angle = R.NextDouble() * Math.PI * 2;
            var radius = Math.Sqrt(R.NextDouble());
            return new Vector2((float)(Math.Cos(angle) * radius), (float)(Math.Sin(angle) * radius));
        }
    }
}

/// <summary>Two-dimensional gradient (Perlin) noise.</summary>
public static class Noise
{
    private static readonly int[] Perm = BuildPermutation();

    /// <summary>Smooth noise at (x, y) in [0, 1]; 0.5 at integer lattice points.</summary>
    public static float Perlin(float x, float y)
    {
        var xi = (int)MathF.Floor(x);
        var yi = (int)MathF.Floor(y);
        var xf = x - xi;
        var yf = y - yi;
        xi &= 255;
        yi &= 255;
        var u = Fade(xf);
        var v = Fade(yf);
        var aa = Perm[Perm[xi] + yi];
        var ab = Perm[Perm[xi] + yi + 1];
        var ba = Perm[Perm[xi + 1] + yi];
        var bb = Perm[Perm[xi + 1] + yi + 1];
        var x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        var x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        var n = Lerp(x1, x2, v); // within about [-1, 1]
        return MathUtil.Clamp01((n * 0.5f) + 0.5f);
    }

    private static float Fade(float t) => t * t * t * ((t * ((t * 6) - 15)) + 10);

    private static float Lerp(float a, float b, float t) => a + (t * (b - a));

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    private static int[] BuildPermutation()
    {
        var p = new int[256];
        for (var i = 0; i < 256; i++)
        {
            p[i] = i;
        }

        // Fixed seed: the noise field is the same in every run.
        var rng = new System.Random(1337);
        for (var i = 255; i > 0; i--)
        {
            var j = rng.Next(i + 1);
            (p[i], p[j]) = (p[j], p[i]);
        }

        var perm = new int[512];
        for (var i = 0; i < 512; i++)
        {
            perm[i] = p[i & 255];
        }

        return perm;
    }
}
