/*
 * Assembles the geometry of the built-in mesh kinds from boxes, ellipsoids, pyramids and quads.
 * Build picks the recipe: simple primitives are made inline, the other kinds by a private method
 * each, and a call starts from a fresh MeshBuilder, so nothing is cached here. Within a recipe,
 * Use sets the colour, moving part, pivot and tinting for the shapes added after it and holds
 * until the next Use, which makes the order of calls matter. Legs and Eyes add common features to
 * their caller's builder. The recipes share only the static palette and the bone table.
 */
using System.Numerics;

namespace Engine.Rendering.Meshes;

/// <summary>
/// The meshes of every <see cref="MeshKind"/>, built in code: low-poly, indexed, their palette in the vertex
/// colours. Animals face +z with their feet at the origin; the soldier's boxes are the ragdoll's bones.
/// </summary>
public static class BuiltInMeshes
{
    /// <summary>
    /// Used with tinted: false throughout, so eyes and the fox's nose stay dark under a coloured
    /// renderer.
    /// </summary>
    private static readonly Color Eye = Color.FromHex("#1C1A22");
    /// <summary>
    /// A slightly warm off-white, distinct from Color.White, which the recipes keep for surfaces
    /// that should show the renderer's colour unaltered.
    /// </summary>
    private static readonly Color White = Color.FromHex("#F7F4EE");

    /// <summary>The soldier's bones, in the ragdoll's order: centre and size (feet at the origin, 1.75 tall).</summary>
    public static readonly (Vector3 Centre, Vector3 Size)[] SoldierBones =
    [
        (new(0, 1.0f, 0), new(0.34f, 0.2f, 0.2f)), // pelvis
        (new(-0.1f, 0.69f, 0), new(0.14f, 0.4f, 0.14f)), // left hip
        (new(-0.1f, 0.26f, 0), new(0.12f, 0.4f, 0.12f)), // left knee
        (new(0.1f, 0.69f, 0), new(0.14f, 0.4f, 0.14f)), // right hip
        (new(0.1f, 0.26f, 0), new(0.12f, 0.4f, 0.12f)), // right knee
        (new(-0.33f, 1.4f, 0), new(0.26f, 0.09f, 0.09f)), // left arm
        (new(-0.6f, 1.4f, 0), new(0.26f, 0.08f, 0.08f)), // left elbow
        (new(0.33f, 1.4f, 0), new(0.26f, 0.09f, 0.09f)), // right arm
        (new(0.6f, 1.4f, 0), new(0.26f, 0.08f, 0.08f)), // right elbow
        (new(0, 1.3f, 0), new(0.34f, 0.36f, 0.2f)), // middle spine
        (new(0, 1.62f, 0), new(0.2f, 0.22f, 0.2f)), // head
    ];

    /// <summary>
    /// Base of the uniform; the shins and pelvis are darker shades computed from it, so changing it
    /// shifts them too.
    /// </summary>
    public static readonly Color SoldierRed = Color.FromHex("#A3262A");
    public static readonly Color HelmetRed = Color.FromHex("#5B1418");
    public static readonly Color Skin = Color.FromHex("#E9B98F");

    /// <summary>The natural colour of each animal (what a white renderer shows).</summary>
    public static Color AnimalColor(MeshKind kind) => kind switch
    {
        MeshKind.Fox => Color.FromHex("#F2872E"),
        MeshKind.Rabbit => Color.FromHex("#E4E3EA"),
        MeshKind.Panda => White,
        MeshKind.Chick => Color.FromHex("#FFD23F"),
        MeshKind.Pig => Color.FromHex("#F6A5B8"),
        _ => Color.White,
    };

    /// <summary>
    /// A new MeshKind needs an arm here, or asking for its mesh throws. Sphere and Capsule share
    /// one ellipsoid of radius 0.5, so a capsule looks elongated only through the transform's
    /// scale. Quad takes a centre and two half-edges: Plane's 0.5 and 0.5 give a 1 × 1 square, and
    /// their cross product (z × x) points up. Stripe's box is centred at -0.025 with height 0.05,
    /// which puts its top exactly at y = 0.
    /// </summary>
    public static MeshData Build(MeshKind kind) => kind switch
    {
        MeshKind.Box => new MeshBuilder().Use(Color.White, MeshPart.Still).Box(Vector3.Zero, Vector3.One).Build(),
        MeshKind.Sphere or MeshKind.Capsule => new MeshBuilder().Use(Color.White, MeshPart.Still).Ellipsoid(Vector3.Zero, new Vector3(0.5f), 8, 12).Build(),
        MeshKind.Cylinder => new MeshBuilder().Use(Color.White, MeshPart.Still).Cylinder(Vector3.Zero, Vector3.One, 14).Build(),
        MeshKind.Plane => new MeshBuilder().Use(Color.White, MeshPart.Still).Quad(Vector3.Zero, new Vector3(0, 0, 0.5f), new Vector3(0.5f, 0, 0)).Build(),
        MeshKind.Fox => Fox(),
        MeshKind.Rabbit => Rabbit(),
        MeshKind.Panda => Panda(),
        MeshKind.Chick => Chick(),
        MeshKind.Pig => Pig(),
        MeshKind.Soldier => Soldier(),
        MeshKind.GatePanel => GatePanel(),
        MeshKind.Platform => Platform(),
        MeshKind.FinishLine => FinishLine(),
        MeshKind.Stripe => new MeshBuilder().Use(Color.White, MeshPart.Still).Box(new Vector3(0, -0.025f, 0), new Vector3(1, 0.05f, 1), bottom: false).Build(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "No mesh for this kind."),
    };

    /// <summary>
    /// Scales red, green and blue alike and keeps alpha; a factor of 1 returns the same colour.
    /// Nothing is clamped here, so factors belong in 0..1.
    /// </summary>
    private static Color Darker(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    // Four legs hanging from hips at (±x, hipY, ±z); the feet reach the ground.
    private static void Legs(MeshBuilder b, Color color, float x, float z, float hipY, float width, bool tinted = true)
    {
        (MeshPart Part, float X, float Z)[] legs =
        [
            (MeshPart.FrontLeft, -x, z), (MeshPart.FrontRight, x, z), (MeshPart.BackLeft, -x, -z), (MeshPart.BackRight, x, -z),
        ];
        foreach (var (part, lx, lz) in legs)
        {
            // The pivot is the top centre of the leg, so the leg swings from the hip and not about
            // its own middle.
            var pivot = new Vector3(lx, hipY, lz);
            // Centred at half the hip height and as tall as the hip is high, the box runs from the
            // ground to the hip: with hipY 0.24 the centre is at 0.12 and the leg spans 0 to 0.24.
            // Raising a body therefore means raising hipY with it.
            b.Use(color, part, pivot, tinted).Box(new Vector3(lx, hipY / 2, lz), new Vector3(width, hipY, width), 0.8f, top: false, bottom: false);
        }
    }

    private static void Eyes(MeshBuilder b, Vector3 head, float spread, float forward, float size)
    {
        // This setting outlives the method: a caller must call Use again before adding its next
        // shape, or that shape becomes dark, untinted and part of the head.
        b.Use(Eye, MeshPart.Head, tinted: false);
        foreach (var side in new[] { -1f, 1f })
        {
            // Spread and forward have to suit the head's radii. On the fox's head (0.14, 0.12,
            // 0.13), a point 0.075 to the side and 0.03 up meets the surface about 0.105 forward,
            // the value Fox passes. A bigger head with the same numbers would swallow the eyes.
            var at = head + new Vector3(side * spread, 0.03f, forward);
            // The horizontal half-edge recedes towards the outer side, turning each eye about 24
            // degrees outwards (0.35 against 0.8) to follow the curve of the head.
            b.Quad(at, new Vector3(size * 0.8f, 0, -side * size * 0.35f), new Vector3(0, size, 0));
        }
    }

    private static MeshData Fox()
    {
        var orange = AnimalColor(MeshKind.Fox);
        var b = new MeshBuilder();
        Legs(b, Color.FromHex("#4A3428"), 0.1f, 0.14f, 0.24f, 0.08f, tinted: false);
        b.Use(orange).Ellipsoid(new Vector3(0, 0.36f, 0), new Vector3(0.17f, 0.15f, 0.27f), 4, 6);
        // Mostly buried in the body; its front reaches z = 0.28 against the body's 0.27, so it
        // shows as a white chest.
        b.Use(White).Ellipsoid(new Vector3(0, 0.37f, 0.15f), new Vector3(0.12f, 0.1f, 0.13f), 2, 6);
        // Snout, nose, ears and eyes are all placed relative to this point, so the head can be
        // moved by changing it alone.
        var head = new Vector3(0, 0.56f, 0.26f);
        b.Use(orange, MeshPart.Head).Ellipsoid(head, new Vector3(0.14f, 0.12f, 0.13f), 3, 6);
        b.Use(White, MeshPart.Head).Pyramid(head + new Vector3(0, -0.04f, 0.08f), head + new Vector3(0, -0.05f, 0.27f), 0.07f, 0.05f);
        // The nose repeats the offset of the snout's tip from the line above; change both
        // together.
        b.Use(Eye, MeshPart.Head, tinted: false).Ellipsoid(head + new Vector3(0, -0.05f, 0.27f), new Vector3(0.025f), 2, 4);
        b.Use(orange, MeshPart.Head);
        b.Pyramid(head + new Vector3(-0.08f, 0.07f, -0.02f), head + new Vector3(-0.1f, 0.25f, -0.03f), 0.05f, 0.025f);
        b.Pyramid(head + new Vector3(0.08f, 0.07f, -0.02f), head + new Vector3(0.1f, 0.25f, -0.03f), 0.05f, 0.025f);
        Eyes(b, head, 0.075f, 0.105f, 0.022f);
        // The root of the tail lies at the body's rear end (radius 0.27) and serves as the pivot
        // for both tail shapes.
        var tail = new Vector3(0, 0.42f, -0.27f);
        b.Use(orange, MeshPart.Tail, tail).Ellipsoid(tail + new Vector3(0, 0.04f, -0.14f), new Vector3(0.08f, 0.08f, 0.17f), 3, 4, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f));
        // Sits on the far end of the tilted tail: 0.04 + 0.17 · sin 0.5 ≈ 0.12 up and 0.14 + 0.17
        // · cos 0.5 ≈ 0.29 back. Sharing the tail's part and pivot keeps the tip attached while it
        // swings.
        b.Use(White, MeshPart.Tail, tail).Ellipsoid(tail + new Vector3(0, 0.12f, -0.3f), new Vector3(0.05f), 2, 3);
        return b.Build();
    }

    private static MeshData Rabbit()
    {
        var grey = AnimalColor(MeshKind.Rabbit);
        var b = new MeshBuilder();
        Legs(b, grey, 0.09f, 0.12f, 0.2f, 0.08f);
        b.Use(grey).Ellipsoid(new Vector3(0, 0.34f, -0.02f), new Vector3(0.18f, 0.18f, 0.24f), 4, 6);
        var head = new Vector3(0, 0.56f, 0.2f);
        b.Use(grey, MeshPart.Head).Ellipsoid(head, new Vector3(0.13f, 0.12f, 0.13f), 3, 6);
        b.Use(Color.FromHex("#F2B6C6"), MeshPart.Head, tinted: false).Ellipsoid(head + new Vector3(0, -0.03f, 0.12f), new Vector3(0.03f), 2, 4);
        // A negative turn about x leans the ears' tops backwards, away from the face.
        var earTilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f);
        b.Use(grey, MeshPart.Head);
        // The right-hand rotation applies first: the ear is splayed outwards, then tilted back.
        // Its lower end is sunk in the head, so the bottom face can be left out.
        b.Box(head + new Vector3(-0.055f, 0.2f, -0.04f), new Vector3(0.06f, 0.26f, 0.03f), 0.8f, earTilt * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.15f), bottom: false);
        b.Box(head + new Vector3(0.055f, 0.2f, -0.04f), new Vector3(0.06f, 0.26f, 0.03f), 0.8f, earTilt * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.15f), bottom: false);
        Eyes(b, head, 0.07f, 0.105f, 0.022f);
        var tail = new Vector3(0, 0.36f, -0.25f);
        b.Use(White, MeshPart.Tail, tail).Ellipsoid(tail + new Vector3(0, 0.02f, -0.03f), new Vector3(0.07f), 2, 5);
        return b.Build();
    }

    private static MeshData Panda()
    {
        var white = AnimalColor(MeshKind.Panda);
        var black = Color.FromHex("#24222A");
        var b = new MeshBuilder();
        Legs(b, black, 0.12f, 0.14f, 0.22f, 0.1f, tinted: false);
        b.Use(white).Ellipsoid(new Vector3(0, 0.38f, 0), new Vector3(0.21f, 0.19f, 0.27f), 4, 6);
        b.Use(black, tinted: false).Ellipsoid(new Vector3(0, 0.4f, 0.08f), new Vector3(0.2f, 0.12f, 0.09f), 2, 6);
        var head = new Vector3(0, 0.6f, 0.25f);
        b.Use(white, MeshPart.Head).Ellipsoid(head, new Vector3(0.16f, 0.14f, 0.14f), 3, 6);
        // Covers the ears, the nose and the eye patches below, up to the next Use.
        b.Use(black, MeshPart.Head, tinted: false);
        b.Ellipsoid(head + new Vector3(-0.11f, 0.12f, -0.02f), new Vector3(0.055f, 0.055f, 0.03f), 2, 4);
        b.Ellipsoid(head + new Vector3(0.11f, 0.12f, -0.02f), new Vector3(0.055f, 0.055f, 0.03f), 2, 4);
        b.Ellipsoid(head + new Vector3(0, -0.03f, 0.14f), new Vector3(0.03f, 0.02f, 0.02f), 2, 4);
        foreach (var side in new[] { -1f, 1f })
        {
            b.Quad(head + new Vector3(side * 0.065f, 0.02f, 0.125f), new Vector3(0.035f, 0, -side * 0.02f), new Vector3(0, 0.04f, 0));
        }

        b.Use(White, MeshPart.Head, tinted: false);
        foreach (var side in new[] { -1f, 1f })
        {
            // The panda has its own eyes because dark ones would vanish on the black patches.
            // These white glints lie 0.003 further forward than the patches, which keeps the two
            // surfaces from flickering into each other.
            b.Quad(head + new Vector3(side * 0.068f, 0.035f, 0.128f), new Vector3(0.012f, 0, -side * 0.007f), new Vector3(0, 0.012f, 0));
        }

        var tail = new Vector3(0, 0.4f, -0.27f);
        b.Use(white, MeshPart.Tail, tail).Ellipsoid(tail, new Vector3(0.05f), 2, 4);
        return b.Build();
    }

    private static MeshData Chick()
    {
        var yellow = AnimalColor(MeshKind.Chick);
        var orange = Color.FromHex("#F39A1E");
        var b = new MeshBuilder();
        Legs(b, orange, 0.07f, 0.06f, 0.16f, 0.045f, tinted: false);
        b.Use(yellow).Ellipsoid(new Vector3(0, 0.33f, 0), new Vector3(0.2f, 0.19f, 0.22f), 4, 6);
        var head = new Vector3(0, 0.54f, 0.12f);
        b.Use(yellow, MeshPart.Head).Ellipsoid(head, new Vector3(0.14f, 0.13f, 0.13f), 3, 6);
        b.Use(orange, MeshPart.Head, tinted: false).Pyramid(head + new Vector3(0, -0.02f, 0.1f), head + new Vector3(0, -0.03f, 0.22f), 0.045f, 0.03f);
        // A slightly darker yellow sets the tuft apart from the head while still following the
        // renderer's tint.
        b.Use(Darker(yellow, 0.93f), MeshPart.Head).Pyramid(head + new Vector3(0, 0.1f, 0), head + new Vector3(0, 0.2f, -0.04f), 0.03f, 0.05f);
        Eyes(b, head, 0.06f, 0.112f, 0.022f);
        // No part is named, so the wings belong to the same part as the body and do not move with
        // the head or legs.
        b.Use(Darker(yellow, 0.92f));
        // The turn brings the wing's top inwards and its lower edge outwards; the other wing
        // mirrors it with the opposite sign.
        b.Ellipsoid(new Vector3(-0.19f, 0.35f, -0.02f), new Vector3(0.04f, 0.1f, 0.13f), 2, 4, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.3f));
        b.Ellipsoid(new Vector3(0.19f, 0.35f, -0.02f), new Vector3(0.04f, 0.1f, 0.13f), 2, 4, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f));
        var tail = new Vector3(0, 0.38f, -0.2f);
        b.Use(yellow, MeshPart.Tail, tail).Pyramid(tail, tail + new Vector3(0, 0.1f, -0.1f), 0.06f, 0.04f);
        return b.Build();
    }

    private static MeshData Pig()
    {
        var pink = AnimalColor(MeshKind.Pig);
        var darker = Darker(pink, 0.85f);
        var b = new MeshBuilder();
        Legs(b, darker, 0.11f, 0.14f, 0.2f, 0.09f);
        b.Use(pink).Ellipsoid(new Vector3(0, 0.36f, 0), new Vector3(0.21f, 0.18f, 0.28f), 4, 6);
        var head = new Vector3(0, 0.5f, 0.27f);
        b.Use(pink, MeshPart.Head).Ellipsoid(head, new Vector3(0.15f, 0.13f, 0.12f), 3, 6);
        b.Use(darker, MeshPart.Head).Cylinder(head + new Vector3(0, -0.03f, 0.12f), new Vector3(0.11f, 0.06f, 0.08f), 6);
        b.Use(darker, MeshPart.Head);
        b.Pyramid(head + new Vector3(-0.08f, 0.1f, -0.02f), head + new Vector3(-0.13f, 0.17f, 0.04f), 0.04f, 0.02f);
        b.Pyramid(head + new Vector3(0.08f, 0.1f, -0.02f), head + new Vector3(0.13f, 0.17f, 0.04f), 0.04f, 0.02f);
        Eyes(b, head, 0.07f, 0.1f, 0.02f);
        var tail = new Vector3(0, 0.42f, -0.28f);
        // The negative turn about x leans the top of the tail backwards.
        b.Use(darker, MeshPart.Tail, tail).Box(tail + new Vector3(0, 0.03f, -0.03f), new Vector3(0.03f, 0.08f, 0.03f), 1f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.6f));
        return b.Build();
    }

    private static MeshData Soldier()
    {
        var b = new MeshBuilder();
        var helmet = Darker(HelmetRed, 1f);
        // Legs swing about the hips, arms hang from the shoulders and swing against the legs on their side.
        (int Bone, MeshPart Part, Vector3 Pivot)[] limbs =
        [
            (1, MeshPart.FrontLeft, new(-0.1f, 0.9f, 0)), (2, MeshPart.FrontLeft, new(-0.1f, 0.9f, 0)),
            (3, MeshPart.FrontRight, new(0.1f, 0.9f, 0)), (4, MeshPart.FrontRight, new(0.1f, 0.9f, 0)),
        ];
        // Thigh and shin of one side share a part and a pivot at hip height, so each leg swings as
        // one stiff piece without bending at the knee.
        foreach (var (bone, part, pivot) in limbs)
        {
            // Bones are looked up by position, here and for the pelvis (0), spine (9) and head
            // (10) below; reordering SoldierBones would put the wrong boxes on the body.
            var (c, s) = SoldierBones[bone];
            // Thickens the leg by 15 percent in x and z but keeps the bone's length, so the joints
            // stay where the ragdoll has them.
            b.Use(bone is 2 or 4 ? Darker(SoldierRed, 0.7f) : SoldierRed, part, pivot).Box(c, s * new Vector3(1.15f, 1f, 1.15f));
        }

        foreach (var side in new[] { -1f, 1f })
        {
            // The arm bones lie along x in the ragdoll; standing, they hang down beside the body.
            var shoulder = new Vector3(side * 0.2f, 1.42f, 0);
            // Arms borrow the back-leg parts, as a soldier has no back legs; the legs above use
            // the front ones.
            var part = side < 0 ? MeshPart.BackLeft : MeshPart.BackRight;
            var hang = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 0.12f);
            b.Use(SoldierRed, part, shoulder).Box(shoulder + new Vector3(side * 0.07f, -0.14f, 0), new Vector3(0.1f, 0.28f, 0.11f), 1f, hang);
            // Upper arm and forearm meet without a gap: measured down from the shoulder they cover
            // 0 to 0.28 and 0.27 to 0.53. The forearm's extra 0.03 sideways follows the 0.12
            // radian slant.
            b.Use(Skin, part, shoulder, tinted: false).Box(shoulder + new Vector3(side * 0.1f, -0.4f, 0), new Vector3(0.09f, 0.26f, 0.09f), 1f, hang);
        }

        var (pc, ps) = SoldierBones[0];
        b.Use(Darker(SoldierRed, 0.8f)).Box(pc, ps * 1.1f);
        var (sc, ss) = SoldierBones[9];
        b.Use(SoldierRed).Box(sc, ss * new Vector3(1.1f, 1f, 1.15f));
        var (hc, hs) = SoldierBones[10];
        b.Use(Skin, MeshPart.Head, tinted: false).Box(hc, hs);
        // Wider than the head (0.26 against 0.2), the helmet overhangs it by 0.03 on each side, so
        // its underside can be seen and is kept.
        b.Use(helmet, MeshPart.Head).Box(hc + new Vector3(0, 0.1f, 0), new Vector3(0.26f, 0.1f, 0.26f), 1f, bottom: true);
        b.Use(Eye, MeshPart.Head, tinted: false);
        foreach (var side in new[] { -1f, 1f })
        {
            // The head's front face is at z = 0.1; the extra 0.001 keeps the eyes from lying in
            // the same plane.
            b.Quad(hc + new Vector3(side * 0.05f, 0.0f, 0.101f), new Vector3(0.018f, 0, 0), new Vector3(0, 0.02f, 0));
        }

        return b.Build();
    }

    private static MeshData GatePanel()
    {
        var b = new MeshBuilder();
        b.Use(Color.White, MeshPart.Still).Box(Vector3.Zero, new Vector3(1f, 1f, 0.02f));
        b.Use(White, MeshPart.Still, tinted: false);
        const float Bar = 0.05f;
        // The frame is 0.05 deep and the panel 0.02, so the bars stand out 0.015 on both faces and
        // never share a plane with them.
        b.Box(new Vector3(-0.5f + (Bar / 2), 0, 0), new Vector3(Bar, 1f, 0.05f));
        b.Box(new Vector3(0.5f - (Bar / 2), 0, 0), new Vector3(Bar, 1f, 0.05f));
        // The horizontal bars are 0.9 long to fit between the two uprights without overlapping at
        // the corners.
        b.Box(new Vector3(0, 0.5f - (Bar / 2), 0), new Vector3(1f - (2 * Bar), Bar, 0.05f));
        b.Box(new Vector3(0, -0.5f + (Bar / 2), 0), new Vector3(1f - (2 * Bar), Bar, 0.05f));
        return b.Build();
    }

    private static MeshData Platform()
    {
        var sand = Color.FromHex("#EBD9B0");
        var stripe = Color.FromHex("#D9A55B");
        var b = new MeshBuilder();
        // Sides in the stripe's caramel: in the sun's shade a sand side turns grey.
        b.Use(stripe, MeshPart.Still).Box(Vector3.Zero, Vector3.One, top: false);
        const float Edge = 0.035f;
        // Three strips replace the box's missing top: sand from -0.465 to 0.465 and a 0.035 edge
        // on either side, adding up to exactly 1. The edges stretch with the transform's x scale:
        // at scale 4 each is 0.14 wide.
        b.Use(sand, MeshPart.Still).Quad(new Vector3(0, 0.5f, 0), new Vector3(0, 0, 0.5f), new Vector3(0.5f - Edge, 0, 0));
        b.Use(stripe, MeshPart.Still);
        b.Quad(new Vector3(-0.5f + (Edge / 2), 0.5f, 0), new Vector3(0, 0, 0.5f), new Vector3(Edge / 2, 0, 0));
        b.Quad(new Vector3(0.5f - (Edge / 2), 0.5f, 0), new Vector3(0, 0, 0.5f), new Vector3(Edge / 2, 0, 0));
        return b.Build();
    }

    private static MeshData FinishLine()
    {
        const int Across = 12;
        const int Along = 2;
        var b = new MeshBuilder();
        // Only the four sides are built; the tiles below form the top.
        b.Use(Color.FromHex("#DDDDDD"), MeshPart.Still).Box(new Vector3(0, -0.025f, 0), new Vector3(1, 0.05f, 1), top: false, bottom: false);
        for (var x = 0; x < Across; x++)
        {
            for (var z = 0; z < Along; z++)
            {
                // Adjacent tiles differ by one in x + z, so dark and light alternate in both
                // directions.
                var dark = ((x + z) & 1) == 0;
                b.Use(dark ? Color.FromHex("#202024") : White, MeshPart.Still, tinted: false);
                // Centre of the tile's cell in the unit square: x = 0 gives -0.5 + 0.5 / 12 ≈
                // -0.458 and z = 0 gives -0.25. Tiles look square when the transform's z scale is
                // a sixth of its x scale.
                var centre = new Vector3(-0.5f + ((x + 0.5f) / Across), 0, -0.5f + ((z + 0.5f) / Along));
                b.Quad(centre, new Vector3(0, 0, 0.5f / Along), new Vector3(0.5f / Across, 0, 0));
            }
        }

        return b.Build();
    }
}
