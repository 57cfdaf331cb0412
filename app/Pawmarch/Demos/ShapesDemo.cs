/*
 * Lays out a fixed, lit scene of simple shapes with one moving part. Build places everything once
 * and attaches Orbit to the moving sphere. Orbit then sets the sphere's position from the clock on
 * each Update, so it keeps no state of its own.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Pawmarch.Demos;

/// <summary>A ground, a few lit shapes, a sphere that moves on its own and a label: the renderer at a glance.</summary>
public sealed class ShapesDemo : IDemoScene
{
    public string Name => "shapes";

    public void Build(Scene scene)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 7, -11);
        camera.Transform.EulerAngles = new Vector3(28, 0, 0);
        camera.ClearColor = new Color(0.50f, 0.74f, 0.96f);
        camera.HorizonColor = new Color(0.86f, 0.93f, 0.99f);

        var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        sun.Color = new Color(1f, 0.96f, 0.9f);

        MeshRenderer.Create("Ground", MeshKind.Box, new Vector3(0, -0.25f, 6), new Vector3(12, 0.5f, 30), new Color(0.93f, 0.84f, 0.66f));
        MeshRenderer.Create("Edge left", MeshKind.Box, new Vector3(-6.1f, -0.2f, 6), new Vector3(0.2f, 0.6f, 30), new Color(0.85f, 0.62f, 0.38f));
        MeshRenderer.Create("Edge right", MeshKind.Box, new Vector3(6.1f, -0.2f, 6), new Vector3(0.2f, 0.6f, 30), new Color(0.85f, 0.62f, 0.38f));
        // The red cube stands at +x: it must show on the right of the screen.
        MeshRenderer.Create("Right cube", MeshKind.Box, new Vector3(3.5f, 0.75f, 2), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.91f, 0.30f, 0.27f));
        MeshRenderer.Create("Left cylinder", MeshKind.Cylinder, new Vector3(-3.5f, 1f, 3), new Vector3(1.4f, 2f, 1.4f), new Color(0.30f, 0.55f, 0.92f));
        MeshRenderer.Create("Far sphere", MeshKind.Sphere, new Vector3(0, 1.2f, 10), new Vector3(2.4f, 2.4f, 2.4f), new Color(0.45f, 0.80f, 0.42f));
        // An alpha of 0.45 lets the sphere behind it show through. At 3 high and centred on y =
        // 1.5, the panel stands on the ground, whose top is at y = 0.
        var gate = MeshRenderer.Create("Gate", MeshKind.Box, new Vector3(0, 1.5f, 6), new Vector3(5.8f, 3f, 0.15f), new Color(0.25f, 0.55f, 1f, 0.45f));
        gate.SceneObject.Name = "Gate panel";

        var mover = MeshRenderer.Create("Moving sphere", MeshKind.Sphere, new Vector3(0, 0.6f, 0), new Vector3(1.2f, 1.2f, 1.2f), new Color(1f, 0.78f, 0.25f));
        // Orbit overwrites the position given above on its first Update, so moving the sphere's
        // path means changing Orbit.
        mover.SceneObject.AddComponent<Orbit>();

        var label = new SceneObject("Label").AddComponent<ScreenText>();
        label.Text = "÷3 X2 +10 -5";
        label.Position = new Vector2(0.5f, 0.12f);
        label.FontSize = 110;
    }


    /// <summary>Moves its object on a slow figure of eight.</summary>
    private sealed class Orbit : Component
    {
        protected override void Update()
        {
            var t = Time.TimeSinceStart;
            // z swings at twice the rate of x, which draws the figure of eight: x spans ±3.5 and z
            // runs from -0.5 to 2.5, once round in 2π / 1.3 ≈ 4.8 s. The absolute sine turns the
            // height into hops between 0.6 and 1.4. As the sphere's radius is 0.6, it just touches
            // the ground at the bottom of each hop.
            Transform.LocalPosition = new Vector3(MathF.Sin(t * 1.3f) * 3.5f, 0.6f + (MathF.Abs(MathF.Sin(t * 2.6f)) * 0.8f), 1f + (MathF.Sin(t * 2.6f) * 1.5f));
        }
    }
}
