using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Pawmarch.Demos;

/// <summary>
/// <c>--demo crowd N</c>: N running animals (2,000 unless given) moving along a platform towards a gate row, the
/// camera behind and above so the whole crowd is in view. The windowed crowd probe measures this scene.
/// </summary>
public sealed class CrowdDemo : IDemoScene, IDemoArgument
{
    public const int DefaultCount = 2000;
    private const float Speed = 7f;

    private static readonly ParticleStyle Puff = new()
    {
        Color = new Color(1f, 0.98f, 0.94f, 0.6f),
        Size = 0.26f,
        EndSize = 0.08f,
        Lifetime = 0.45f,
        Speed = 0.7f,
        Gravity = 1f,
        Direction = new Vector3(0, 1, -1),
        Spread = 0.5f,
    };

    public string Name => "crowd";

    public int Count { get; set; } = DefaultCount;

    public MeshKind Kind { get; set; } = MeshKind.Fox;

    /// <summary>Every animal kicks up puffs at this rate per second (0: none): thousands of live particles.</summary>
    public float PuffRate { get; set; }

    public string ArgumentHelp => "the number of animals (1 to 100000)";

    public bool TrySetArgument(string argument)
    {
        if (int.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 100_000)
        {
            Count = n;
            return true;
        }

        return false;
    }

    public void Build(Scene scene)
    {
        var radius = Scenery.CrowdRadius(Count);
        var width = MathF.Max(12f, (2f * radius) + 2f);
        var camera = Scenery.SkyAndSun(Vector3.Zero, Vector3.UnitZ);
        Scenery.Platform(-radius - 10f, 400f, width);
        for (var row = 0; row < 6; row++)
        {
            Scenery.GateRow(radius + 14f + (row * 40f), width, row % 2 == 0 ? ["+10", "X2", "-5"] : ["X3", "÷3"]);
        }

        var crowd = new SceneObject("Crowd");
        var units = Scenery.Crowd(Count, Vector3.Zero, Kind, crowd.Transform, seed: 7);
        if (PuffRate > 0f)
        {
            foreach (var unit in units)
            {
                var emitter = unit.SceneObject.AddComponent<ParticleEmitter>();
                emitter.Rate = PuffRate;
                emitter.Style = Puff;
                emitter.Play();
            }
        }

        var counter = new SceneObject("Counter", crowd.Transform).AddComponent<WorldText>();
        counter.Transform.LocalPosition = new Vector3(0, 1.6f + (radius * 0.1f), 0);
        counter.Text = Count.ToString(CultureInfo.InvariantCulture);
        counter.Height = 0.9f + (radius * 0.06f);
        var mover = crowd.AddComponent<RunForward>();
        mover.Camera = camera.Transform;
        mover.Back = 6f + (radius * 1.35f);
        mover.Up = 5f + (radius * 1.1f);
    }

    /// <summary>Moves the crowd forward and the camera with it; back to the start after 200 units.</summary>
    private sealed class RunForward : Component
    {
        public Transform? Camera { get; set; }

        public float Back { get; set; }

        public float Up { get; set; }

        protected override void Update()
        {
            var z = Time.TimeSinceStart * Speed % 200f;
            Transform.Position = new Vector3(0, 0, z);
            if (Camera != null)
            {
                Camera.Position = new Vector3(0, Up, z - Back);
                Camera.LookAt(new Vector3(0, 0, z + (Back * 0.25f)));
            }
        }
    }
}
