using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Pawmarch;

/// <summary>The unit templates, one per animal kind, built in code and registered under "Units/".</summary>
public static class UnitTemplates
{
    public const string Folder = "Units/";

    /// <summary>The radius of a unit's sphere in the world (the collider's own radius is 1).</summary>
    public const float Scale = 0.35f;

    // Dust kicked up behind a running unit: small, pale, short-lived.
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

    public static void Register(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        foreach (var kind in MeshKinds.Animals)
        {
            resources.RegisterTemplate(Folder + kind, root => Build(root, kind));
        }
    }

    private static void Build(SceneObject root, MeshKind kind)
    {
        root.Layer = PawmarchLayers.Unit;
        root.Transform.LocalScale = new Vector3(Scale);
        var sphere = root.AddComponent<SphereCollider>();
        sphere.Radius = 1f;
        var rb = root.AddComponent<RigidBody>();
        rb.FreezeRotation = true;
        rb.Drag = 2f;
        var unit = root.AddComponent<PlayerUnit>();
        unit.Rb = rb;
        unit.SphereCollider = sphere;

        // Feet on the ground: the mesh's origin is at its feet, the sphere's centre one radius up.
        var model = new SceneObject("Model", root.Transform);
        model.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        model.Transform.LocalScale = new Vector3(2f);
        model.AddComponent<MeshRenderer>().Mesh = kind;
        var animator = model.AddComponent<Animator>();
        unit.Model = model.Transform;
        var puffs = root.AddComponent<ParticleEmitter>();
        puffs.Rate = 1.5f;
        puffs.Style = Puff;
        var animations = root.AddComponent<AnimationsController>();
        animations.Animator = animator;
        animations.UnitParticles = puffs;
        root.AddComponent<UnitView>();
    }
}
