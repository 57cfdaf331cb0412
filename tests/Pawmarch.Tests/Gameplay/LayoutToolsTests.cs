/*
 * Exercises the tools around platform layout on the shipped first track: the editor that overrides
 * a piece's connection bounds, its debug preview block, and the walkable mesh built from the
 * platforms. The tests attach the editor to a platform of a running GameWorld and compare the
 * bounds or scene objects before and after. The build type is a static setting, so the preview
 * test has to put it back.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Pawmarch;
using Korvane.Core;
using Korvane.Tools;

namespace Pawmarch.Tests.Gameplay;

public class LayoutToolsTests
{
    [Fact]
    public void The_bounds_editor_takes_a_source_objects_box_resets_to_the_pieces_own_and_refuses_without_a_source()
    {
        using var world = GameWorld.Start();
        var platform = world.Level.SceneObject.GetComponentsInChildren<Platform>()[0];
        var editor = platform.SceneObject.AddComponent<ConnectableBoundsEditor>();

        // With no source set, the call logs one error instead of throwing. The count is checked
        // again at the end, so the later apply and reset must add none.
        editor.ApplyExternalBounds();
        Assert.Single(world.Errors, e => e == "Set external bound source object first.");

        var source = new SceneObject("Joint marker");
        source.Transform.Position = new Vector3(1f, 0.5f, 40f);
        // The box mesh is one unit wide at scale 1, so a scale of 6, 1, 2 gives half sizes of 3,
        // 0.5, 1.
        source.Transform.LocalScale = new Vector3(6f, 1f, 2f);
        source.AddComponent<MeshRenderer>().Mesh = MeshKind.Box;
        editor.ExternalBoundsSource = source;
        editor.ApplyExternalBounds();

        var joint = platform.WorldConnectionBounds;
        Assert.Equal(new Vector3(1f, 0.5f, 40f), joint.Center);
        Assert.Equal(new Vector3(3f, 0.5f, 1f), joint.Extents);
        // The source's box is in world space, while the platform stores the centre as an offset
        // from its own position.
        Assert.Equal(joint.Center - platform.Transform.Position, platform.BoundsOffCenterOffset);

        editor.ResetBounds();
        Assert.Equal(platform.DefaultLocalBounds, platform.LocalConnectionBounds);
        Assert.Single(world.Errors);
    }

    [Theory]
    [InlineData(BuildType.Debug, true)]
    [InlineData(BuildType.Release, false)]
    public void The_bounds_preview_is_a_solid_block_outside_the_piece_in_debug_builds_only(BuildType build, bool shown)
    {
        using var world = GameWorld.Start();
        // Saved and restored in the finally block because a value left behind would reach whatever
        // runs next in the process, even after a failed assertion.
        var before = AppRoot.RunningBuild;
        AppRoot.RunningBuild = build;
        try
        {
            var platform = world.Level.SceneObject.GetComponentsInChildren<Platform>()[0];
            // Measured before the editor is added, as the reference for showing that the preview
            // does not enlarge the piece.
            var ownBounds = SceneObjectExtensions.GetBounds(platform.SceneObject);
            var editor = platform.SceneObject.AddComponent<ConnectableBoundsEditor>();
            editor.PreviewBounds = true;
            world.Host.Step(2);

            var block = SceneObjects(world).FirstOrDefault(o => o.Name.EndsWith("bounds preview", StringComparison.Ordinal) && o.ActiveSelf);
            Assert.Equal(shown, block != null);
            if (block != null)
            {
                Assert.Equal(platform.WorldConnectionBounds.Center, block.Transform.Position);
                Assert.Equal(editor.PreviewColor, block.GetComponent<MeshRenderer>()!.Color);
            }

            // The preview never counts as part of the piece it shows.
            Assert.Equal(ownBounds, SceneObjectExtensions.GetBounds(platform.SceneObject));

            editor.PreviewBounds = false;
            world.Host.Step();
            // Passes whether the block is destroyed or merely switched off, since inactive objects
            // are ignored.
            Assert.DoesNotContain(SceneObjects(world), o => o.Name.EndsWith("bounds preview", StringComparison.Ordinal) && o.ActiveSelf);
        }
        finally
        {
            AppRoot.RunningBuild = before;
        }
    }

    [Fact]
    public void The_walkable_mesh_of_a_level_is_the_tops_of_its_platforms()
    {
        using var world = GameWorld.Start();
        var platforms = world.Level.SceneObject.GetComponentsInChildren<Platform>();
        var mesh = PlatformNavMesh.Build(platforms);
        // A platform's top is one rectangle, made of two triangles.
        Assert.Equal(platforms.Count * 2, mesh.TriangleCount);

        // The fixed seed gives the same points on every run, so a failure can be repeated.
        var random = new Random(3);
        for (var i = 0; i < 200; i++)
        {
            Assert.True(mesh.TryGetRandomPoint(random, out var p));
            // A point has to lie on the top face of at least one platform, with 0.001 of slack for
            // float rounding at the edges.
            Assert.Contains(platforms, pl =>
            {
                var b = pl.BoxCollider.Bounds;
                return MathF.Abs(p.Y - b.Max.Y) < 1e-3f && p.X >= b.Min.X - 1e-3f && p.X <= b.Max.X + 1e-3f && p.Z >= b.Min.Z - 1e-3f && p.Z <= b.Max.Z + 1e-3f;
            });
        }
    }

    /// <summary>
    /// Looks at root objects only, so the preview is found just when it stands outside the
    /// platform's own hierarchy.
    /// </summary>
    private static IEnumerable<SceneObject> SceneObjects(GameWorld world) =>
        world.Host.Runtime.Scenes.AllScenes().SelectMany(s => s.RootObjects);
}
