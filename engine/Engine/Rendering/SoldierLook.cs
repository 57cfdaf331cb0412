using System.Numerics;
using Engine.Rendering.Meshes;

namespace Engine.Rendering;

/// <summary>
/// The soldier drawn two ways: whole (one <see cref="MeshKind.Soldier"/> renderer posed by its animator) and,
/// once it goes limp, as one box per ragdoll bone that follows the bone's body. These helpers dress a ragdoll's
/// bones and switch between the two.
/// </summary>
public static class SoldierLook
{
    /// <summary>
    /// Puts a box renderer on a child of each bone (bones in the ragdoll's order: pelvis, left hip, left knee, right
    /// hip, right knee, left arm, left elbow, right arm, right elbow, middle spine, head), sized and coloured like
    /// the soldier's part. The boxes start hidden unless <paramref name="visible"/>.
    /// </summary>
    public static MeshRenderer[] DressBones(IReadOnlyList<SceneObject> bones, float scale = 1f, bool visible = false)
    {
        if (bones.Count != BuiltInMeshes.SoldierBones.Length)
        {
            throw new ArgumentException($"A soldier has {BuiltInMeshes.SoldierBones.Length} bones, not {bones.Count}.", nameof(bones));
        }

        var result = new MeshRenderer[bones.Count];
        for (var i = 0; i < bones.Count; i++)
        {
            var color = i switch
            {
                10 => BuiltInMeshes.Skin,
                2 or 4 => new Color(BuiltInMeshes.SoldierRed.R * 0.7f, BuiltInMeshes.SoldierRed.G * 0.7f, BuiltInMeshes.SoldierRed.B * 0.7f),
                6 or 8 => BuiltInMeshes.Skin,
                _ => BuiltInMeshes.SoldierRed,
            };
            var box = new SceneObject("Bone look", bones[i].Transform);
            box.Transform.LocalPosition = Vector3.Zero;
            box.Transform.LocalRotation = Quaternion.Identity;
            box.Transform.LocalScale = BuiltInMeshes.SoldierBones[i].Size * scale / Vector3.Max(bones[i].Transform.LossyScale, new Vector3(1e-6f));
            var r = box.AddComponent<MeshRenderer>();
            r.Mesh = MeshKind.Box;
            r.Color = color;
            r.Enabled = visible;
            result[i] = r;
            if (i == 10)
            {
                var helmet = new SceneObject("Helmet look", bones[i].Transform);
                helmet.Transform.LocalPosition = new Vector3(0, 0.1f * scale, 0);
                helmet.Transform.LocalScale = new Vector3(0.26f, 0.1f, 0.26f) * scale;
                var h = helmet.AddComponent<MeshRenderer>();
                h.Mesh = MeshKind.Box;
                h.Color = BuiltInMeshes.HelmetRed;
                h.Enabled = visible;
            }
        }

        return result;
    }

    /// <summary>Shows the whole soldier (animated) or its bone boxes (limp), never both.</summary>
    public static void ShowRagdoll(MeshRenderer soldier, MeshRenderer[] bones, bool ragdoll)
    {
        soldier.Enabled = !ragdoll;
        foreach (var b in bones)
        {
            // The bone's look children: its box, and the helmet on the head.
            var bone = b.Transform.Parent ?? b.Transform;
            foreach (var child in bone.Children)
            {
                if (child.SceneObject.Name is "Bone look" or "Helmet look" && child.SceneObject.GetComponent<MeshRenderer>() is { } r)
                {
                    r.Enabled = ragdoll;
                }
            }
        }
    }
}
