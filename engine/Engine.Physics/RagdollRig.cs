using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Builds the standard eleven-bone humanoid ragdoll out of boxes: ball sockets with cone and twist limits at the
/// spine, neck, hips and shoulders, hinges at the knees and elbows. Bones are nested like a skeleton under the
/// pelvis and listed in the order pelvis, left hip, left knee, right hip, right knee, left arm, left elbow,
/// right arm, right elbow, middle spine, head. Starts kinematic (animated) unless asked otherwise.
/// </summary>
public sealed class RagdollRig
{
    public static readonly string[] BoneNames =
    [
        "pelvis", "leftHips", "leftKnee", "rightHips", "rightKnee", "leftArm", "leftElbow", "rightArm", "rightElbow", "middleSpine", "head",
    ];

    private RagdollRig(SceneObject[] bones, RigidBody[] bodies, BoxCollider[] colliders)
    {
        Bones = bones;
        Bodies = bodies;
        Colliders = colliders;
    }

    public SceneObject Pelvis => Bones[0];

    public SceneObject[] Bones { get; }

    public RigidBody[] Bodies { get; }

    public BoxCollider[] Colliders { get; }

    /// <summary>Builds a ragdoll standing with its feet at <paramref name="feet"/>, about 1.75 m × <paramref name="scale"/> tall.</summary>
    public static RagdollRig Build(Vector3 feet, float scale = 1f, Transform? parent = null, bool kinematic = true, int layer = 0)
    {
        // name, parent index, centre, size, mass (all at scale 1, feet at the origin)
        (int Parent, Vector3 Centre, Vector3 Size, float Mass)[] layout =
        [
            (-1, new(0, 1.0f, 0), new(0.34f, 0.2f, 0.2f), 10f),
            (0, new(-0.1f, 0.69f, 0), new(0.14f, 0.4f, 0.14f), 6f),
            (1, new(-0.1f, 0.26f, 0), new(0.12f, 0.4f, 0.12f), 4f),
            (0, new(0.1f, 0.69f, 0), new(0.14f, 0.4f, 0.14f), 6f),
            (3, new(0.1f, 0.26f, 0), new(0.12f, 0.4f, 0.12f), 4f),
            (9, new(-0.33f, 1.4f, 0), new(0.26f, 0.09f, 0.09f), 2.5f),
            (5, new(-0.6f, 1.4f, 0), new(0.26f, 0.08f, 0.08f), 1.5f),
            (9, new(0.33f, 1.4f, 0), new(0.26f, 0.09f, 0.09f), 2.5f),
            (7, new(0.6f, 1.4f, 0), new(0.26f, 0.08f, 0.08f), 1.5f),
            (0, new(0, 1.3f, 0), new(0.34f, 0.36f, 0.2f), 10f),
            (9, new(0, 1.62f, 0), new(0.2f, 0.22f, 0.2f), 4f),
        ];

        var bones = new SceneObject[layout.Length];
        var bodies = new RigidBody[layout.Length];
        var colliders = new BoxCollider[layout.Length];

        // Parents before children: the spine (9) carries the arms, so build it right after the pelvis.
        int[] order = [0, 9, 10, 1, 2, 3, 4, 5, 6, 7, 8];
        foreach (var i in order)
        {
            var (p, centre, size, mass) = layout[i];
            var obj = new SceneObject(BoneNames[i], p < 0 ? parent : bones[p].Transform) { Layer = layer };
            obj.Transform.Position = feet + (centre * scale);
            obj.Transform.Rotation = Quaternion.Identity;
            var box = obj.AddComponent<BoxCollider>();
            box.Size = size * scale;
            var body = obj.AddComponent<RigidBody>();
            body.Mass = mass;
            body.IsKinematic = kinematic;
            body.UseGravity = !kinematic;
            body.AngularDrag = 0.5f;
            bones[i] = obj;
            bodies[i] = body;
            colliders[i] = box;
        }

        // child, joint centre (scale 1), twist axis
        Ball(1, new(-0.1f, 0.9f, 0), -Vector3.UnitY, 60f, -20f, 20f);
        Ball(3, new(0.1f, 0.9f, 0), -Vector3.UnitY, 60f, -20f, 20f);
        Ball(9, new(0, 1.1f, 0), Vector3.UnitY, 30f, -25f, 25f);
        Ball(10, new(0, 1.49f, 0), Vector3.UnitY, 40f, -40f, 40f);
        Ball(5, new(-0.19f, 1.4f, 0), -Vector3.UnitX, 80f, -45f, 45f);
        Ball(7, new(0.19f, 1.4f, 0), Vector3.UnitX, 80f, -45f, 45f);
        Hinge(2, new(-0.1f, 0.48f, 0), Vector3.UnitX, -120f, 0f);
        Hinge(4, new(0.1f, 0.48f, 0), Vector3.UnitX, -120f, 0f);
        Hinge(6, new(-0.47f, 1.4f, 0), Vector3.UnitY, 0f, 130f);
        Hinge(8, new(0.47f, 1.4f, 0), Vector3.UnitY, -130f, 0f);
        return new RagdollRig(bones, bodies, colliders);

        void Ball(int child, Vector3 at, Vector3 axis, float swing, float twistMin, float twistMax)
        {
            var j = bones[child].AddComponent<BallSocketJoint>();
            j.SwingLimit = swing;
            j.TwistMin = twistMin;
            j.TwistMax = twistMax;
            Join(j, child, at, axis);
        }

        void Hinge(int child, Vector3 at, Vector3 axis, float min, float max)
        {
            var j = bones[child].AddComponent<HingeJoint>();
            j.MinAngle = min;
            j.MaxAngle = max;
            Join(j, child, at, axis);
        }

        void Join(Joint j, int child, Vector3 at, Vector3 axis)
        {
            var t = bones[child].Transform;
            j.Anchor = t.InverseTransformPoint(feet + (at * scale));
            j.Axis = t.InverseTransformDirection(axis);
            j.ConnectedBody = bodies[layout[child].Parent];
        }
    }

    /// <summary>Animated (kinematic, no gravity) or limp (dynamic, gravity); velocities are cleared either way.</summary>
    public void SetAnimated(bool animated)
    {
        foreach (var b in Bodies)
        {
            b.IsKinematic = animated;
            b.UseGravity = !animated;
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
        }
    }
}
