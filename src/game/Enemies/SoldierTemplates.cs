using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Pawmarch;

/// <summary>
/// The soldier template, built in code and registered as "Soldiers/Soldier": a kinematic root carrying the deadly
/// trigger, the animated look, and an eleven-bone ragdoll whose boxes are drawn only once it goes limp.
/// </summary>
public static class SoldierTemplates
{
    public const string Path = "Soldiers/Soldier";

    /// <summary>Size of the soldier against the rig's 1.75 m humanoid.</summary>
    public const float Scale = 0.85f;

    public static void Register(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.RegisterTemplate(Path, Build);
    }

    private static void Build(SceneObject root)
    {
        root.Layer = PawmarchLayers.Soldier;
        var body = root.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(0.7f, 1.6f, 0.7f) * Scale;
        trigger.Center = new Vector3(0f, 0.8f * Scale, 0f);
        var source = root.AddComponent<TriggerSource>();

        var model = new SceneObject("Model", root.Transform);
        model.Transform.LocalScale = new Vector3(Scale);
        var look = model.AddComponent<MeshRenderer>();
        look.Mesh = MeshKind.Soldier;
        var animator = model.AddComponent<Animator>();
        animator.Play("Idle");

        // The bones hang off the root, not the scaled model, so their boxes keep the rig's sizes.
        var rig = RagdollRig.Build(root.Transform.Position, Scale, root.Transform, kinematic: true, layer: PawmarchLayers.Ragdoll);
        SoldierLook.DressBones(rig.Bones, Scale);
        var ragdoll = model.AddComponent<Ragdoll>();
        ragdoll.Animator = animator;
        ragdoll.AnimatedLook = look;
        ragdoll.RagdollBones = RagdollBones.From(rig);
        // The boxes start hidden, so they are gathered with the inactive ones: left out, a limp soldier showed nothing.
        ragdoll.BoneLooks.AddRange(rig.Pelvis.GetComponentsInChildren<MeshRenderer>(includeInactive: true));

        var soldier = root.AddComponent<Soldier>();
        soldier.Animator = animator;
        soldier.DeathCollider = trigger;
        soldier.TriggerSource = source;
        soldier.Ragdoll = ragdoll;
    }
}
