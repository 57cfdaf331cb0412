using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Pawmarch.Demos;

/// <summary>Set pieces in the game's look for the demos and probes: sky, sun, platforms, gates, finish, crowds.</summary>
public static class Scenery
{
    public static readonly Color Increase = Color.FromHex("#3FA0FF").WithAlpha(0.55f);
    public static readonly Color Decrease = Color.FromHex("#FF5A5A").WithAlpha(0.55f);

    public static Camera SkyAndSun(Vector3 cameraAt, Vector3 lookAt)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = cameraAt;
        camera.Transform.LookAt(lookAt);
        camera.FieldOfView = 55f;
        camera.ClearColor = Color.FromHex("#5FA8F5");
        camera.HorizonColor = Color.FromHex("#DDEFFC");

        var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
        sun.Transform.EulerAngles = new Vector3(55, -35, 0);
        sun.Color = new Color(1f, 0.97f, 0.92f);
        sun.Intensity = 0.75f;
        sun.Ambient = new Color(0.45f, 0.48f, 0.55f);

        // The soft green world far below the track.
        MeshRenderer.Create("Ground", MeshKind.Plane, new Vector3(0, -30, 100), new Vector3(2000, 1, 2000), Color.FromHex("#8FCB6B")).Unlit = true;
        return camera;
    }

    /// <summary>A platform piece whose top is at y = 0, from <paramref name="startZ"/> to <paramref name="endZ"/>.</summary>
    public static MeshRenderer Platform(float startZ, float endZ, float width = 12f) =>
        MeshRenderer.Create("Platform", MeshKind.Platform, new Vector3(0, -0.5f, (startZ + endZ) / 2), new Vector3(width, 1f, endZ - startZ), Color.White);

    /// <summary>A row of gates across a platform of <paramref name="width"/>, labelled; increase in blue, decrease in red.</summary>
    public static void GateRow(float z, float width, params string[] labels)
    {
        var share = width / labels.Length;
        for (var i = 0; i < labels.Length; i++)
        {
            var x = (-width / 2) + (share * (i + 0.5f));
            var decrease = labels[i].StartsWith('-') || labels[i].StartsWith('÷');
            var gate = MeshRenderer.Create("Gate " + labels[i], MeshKind.GatePanel, new Vector3(x, 1.5f, z), new Vector3(share - 0.15f, 3f, 1f), decrease ? Decrease : Increase);
            var label = new SceneObject("Label", gate.Transform.Parent).AddComponent<WorldText>();
            label.Transform.Position = new Vector3(x, 1.7f, z - 0.08f);
            label.Text = labels[i];
            label.Height = 1.3f;
            label.Billboard = false;
        }
    }

    /// <summary>The chequered line, then coloured multiplier stripes from green to purple with their labels.</summary>
    public static void Finish(float z, float width, int zones)
    {
        MeshRenderer.Create("Finish line", MeshKind.FinishLine, new Vector3(0, 0.01f, z), new Vector3(width, 1f, 1.5f), Color.White);
        for (var i = 0; i < zones; i++)
        {
            var hue = i / (float)Math.Max(1, zones - 1);
            var at = z + 2f + (i * 4f);
            MeshRenderer.Create("Zone " + (i + 1), MeshKind.Stripe, new Vector3(0, 0.01f, at + 1.75f), new Vector3(width, 1f, 3.5f), Rainbow(hue));
            var label = new SceneObject("Zone label").AddComponent<WorldText>();
            label.Transform.Position = new Vector3(0, 0.03f, at + 1.75f);
            label.Transform.EulerAngles = new Vector3(90, 0, 0);
            label.Text = "x" + (i + 1);
            label.Height = 1.6f;
            label.Billboard = false;
        }
    }

    /// <summary>N animals in a packed disc around <paramref name="centre"/>, each running from its own point of the cycle.</summary>
    public static List<MeshRenderer> Crowd(int count, Vector3 centre, MeshKind kind, Transform? parent, int seed, bool puffs = false)
    {
        var random = new Random(seed);
        var list = new List<MeshRenderer>(count);
        const float Spacing = 0.62f;
        for (var i = 0; i < count; i++)
        {
            // A sunflower spiral packs a disc evenly.
            var r = Spacing * 0.55f * MathF.Sqrt(i + 0.5f);
            var a = i * 2.39996323f;
            var unit = new SceneObject("Unit " + i, parent);
            var jitter = new Vector3((float)random.NextDouble() - 0.5f, 0, (float)random.NextDouble() - 0.5f) * 0.5f;
            unit.Transform.Position = centre + new Vector3(r * MathF.Cos(a), 0, r * MathF.Sin(a)) + jitter;
            var renderer = unit.AddComponent<MeshRenderer>();
            renderer.Mesh = kind;
            var animator = unit.AddComponent<Animator>();
            animator.Play("Run", 0, (float)random.NextDouble());
            animator.Speed = 1f + (((float)random.NextDouble() * 0.2f) - 0.1f);
            if (puffs && i % 8 == 0)
            {
                var emitter = unit.AddComponent<ParticleEmitter>();
                emitter.Rate = 3f;
                emitter.Style = new ParticleStyle { Color = new Color(1, 1, 1, 0.7f), Size = 0.22f, Lifetime = 0.45f, Speed = 0.8f, Gravity = 1f, Direction = new Vector3(0, 1, -1), Spread = 0.5f };
                emitter.Play();
            }

            list.Add(renderer);
        }

        return list;
    }

    /// <summary>The radius the <see cref="Crowd"/> disc of <paramref name="count"/> takes.</summary>
    public static float CrowdRadius(int count) => 0.62f * 0.55f * MathF.Sqrt(count + 0.5f);

    public static Color Rainbow(float t)
    {
        Color[] stops = [Color.FromHex("#4CD964"), Color.FromHex("#C6E83A"), Color.FromHex("#FFD23F"), Color.FromHex("#FF9F2E"), Color.FromHex("#FF5A7A"), Color.FromHex("#A66BFF")];
        var x = MathUtil.Clamp01(t) * (stops.Length - 1);
        var i = Math.Min((int)x, stops.Length - 2);
        return Color.Lerp(stops[i], stops[i + 1], x - i);
    }
}
