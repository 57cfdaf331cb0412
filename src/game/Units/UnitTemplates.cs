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
        model.Transform.LocalScale = new Vector3(1.6f);
        model.AddComponent<MeshRenderer>().Mesh = kind;
        var animator = model.AddComponent<Animator>();
        unit.Model = model.Transform;
        root.AddComponent<AnimationsController>().Animator = animator;
        root.AddComponent<UnitView>();
    }
}
