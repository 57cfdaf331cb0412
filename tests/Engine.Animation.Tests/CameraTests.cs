/*
 * Checks how CameraBlender drives the main camera from the CameraRig objects in a scene. The
 * constructor builds a headless host, a main camera with the blender and one target; tests add
 * rigs through MakeCamera, step the host and compare the blender's pose with one worked out by
 * hand. Nothing is evaluated until host.Step runs, so each change to a rig or the target is
 * followed by a step before it is asserted.
 */
using System.Numerics;
using Engine.Cameras;
using Engine.Rendering;
using Engine.Tweening;

namespace Engine.Animation.Tests;

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// Each step is 0.05 s, so a blend or tween of 0.5 s takes 10 steps.
    /// </summary>
    private readonly HeadlessHost host = new(0.05f);
    private readonly CameraBlender blender;
    private readonly Transform target;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own host, blender and
    /// target.
    /// </summary>
    public CameraTests()
    {
        Log.ConsoleEnabled = false;
        var main = new SceneObject("Main camera");
        main.AddComponent<Camera>();
        blender = main.AddComponent<CameraBlender>();
        target = new SceneObject("Crowd").Transform;
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)] // a cut
    public void Switching_cameras_blends_then_lands_on_the_new_pose(float seconds)
    {
        var home = MakeCamera("Home", new Vector3(0, 5, -10));
        var end = MakeCamera("End", new Vector3(8, 2, 4));
        // Inactive for the first step, so Home is the sole candidate and is taken without a blend.
        end.SceneObject.SetActive(false);
        end.BlendIn = new CameraBlend(seconds, Ease.InOutQuad);
        end.FieldOfView = 40f;

        host.Step();
        Assert.Same(home, blender.ActiveCamera);
        Assert.False(blender.IsBlending); // the first camera is taken at once
        AssertNear(new Vector3(0, 5, -10), blender.Transform.Position);

        home.SceneObject.SetActive(false);
        end.SceneObject.SetActive(true);
        host.Step();
        Assert.Same(end, blender.ActiveCamera);
        // With 0 seconds the switch is a cut and must be over within the same step.
        Assert.Equal(seconds > 0, blender.IsBlending);
        if (seconds > 0)
        {
            var p = blender.Transform.Position;
            // X runs from 0 to 8, so a value strictly between them shows that the blend has begun
            // and not finished.
            Assert.True(p.X > 0 && p.X < 8, $"mid-blend x {p.X}");
            Assert.True(host.RunUntil(() => !blender.IsBlending, 20));
            // Two frames have run by the switch and the blend needs about 10, so it ends near
            // frame 12; one frame either way allows for rounding.
            Assert.InRange(host.Runtime.Clock.FrameCount, 11, 13);
        }

        AssertNear(new Vector3(8, 2, 4), blender.Transform.Position);
        var forward = blender.Transform.Forward;
        // The target sits at the origin, so from (8, 2, 4) the view direction is the negated,
        // normalised offset.
        AssertNear(Vector3.Normalize(-new Vector3(8, 2, 4)), forward);
        Assert.Equal(40f, blender.GetComponent<Camera>()!.FieldOfView, 3);
    }

    [Fact]
    public void The_camera_keeps_its_follow_offset_as_the_target_moves_and_the_offset_can_be_tweened()
    {
        var game = MakeCamera("Game", new Vector3(0, 6, -8));
        target.Position = new Vector3(1, 0, 20);
        host.Step();
        // Target (1, 0, 20) plus offset (0, 6, -8) gives (1, 6, 12).
        AssertNear(new Vector3(1, 6, 12), blender.Transform.Position);
        // A dot product above 0.999 puts the view within about 2.6 degrees of the line to the
        // target.
        Assert.True(Vector3.Dot(blender.Transform.Forward, Vector3.Normalize(-new Vector3(0, 6, -8))) > 0.999f);

        game.FollowOffsetTo(new Vector3(0, 10, -14), 0.5f);
        host.Step(10);
        // After the full 0.5 s the offset is (0, 10, -14), and 20 - 14 gives z 6.
        AssertNear(new Vector3(1, 10, 6), blender.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 1f, false)]
    [InlineData(1f, 0f, false)] // frozen noise: offset but no motion
    [InlineData(1f, 1f, true)]
    public void Noise_gains_decide_whether_the_camera_shakes(float amplitude, float frequency, bool moves)
    {
        var cam = MakeCamera("Game", new Vector3(0, 5, -10));
        cam.NoiseStage = new NoiseStage { Profile = NoiseProfile.Shake(), AmplitudeGain = amplitude, FrequencyGain = frequency };
        host.Step();
        // The pose after the first step is the baseline, so a constant noise offset does not count
        // as motion.
        var first = blender.Output;
        var moved = 0f;
        for (var i = 0; i < 20; i++)
        {
            host.Step();
            moved = MathF.Max(moved, Vector3.Distance(first.Position, blender.Output.Position));
            // Distance covers position alone, so rotation is compared separately on each frame.
            if (!moves)
            {
                Assert.Equal(first.Rotation, blender.Output.Rotation);
            }
        }

        if (moves)
        {
            Assert.InRange(moved, 0.02f, 0.6f);
        }
        else
        {
            Assert.Equal(0f, moved);
        }

        // Zero amplitude must also leave no offset. The frozen case is left out here because its
        // pose may be displaced.
        if (amplitude == 0f)
        {
            AssertNear(new Vector3(0, 5, -10), blender.Transform.Position);
        }
    }

    [Fact]
    public void The_highest_priority_then_the_latest_activated_camera_is_live()
    {
        var a = MakeCamera("A", new Vector3(0, 5, -10));
        var b = MakeCamera("B", new Vector3(0, 3, -6));
        // Cuts let the new camera's pose be checked without waiting for a blend.
        blender.DefaultBlend = CameraBlend.Cut;
        host.Step();
        // Both have the same priority, so B wins as the later one activated.
        Assert.Same(b, blender.ActiveCamera);

        a.Priority = 1;
        host.Step();
        Assert.Same(a, blender.ActiveCamera);
        Assert.True(a.IsLive);

        // With the higher priority gone, the choice falls back to B.
        SceneObject.Destroy(a.SceneObject);
        host.Step(2);
        Assert.Same(b, blender.ActiveCamera);
        AssertNear(new Vector3(0, 3, -6), blender.Transform.Position);
    }

    [Fact]
    public void Aiming_ahead_keeps_the_camera_in_place_and_puts_the_target_low_in_the_view()
    {
        var cam = MakeCamera("Game", new Vector3(0, 10, -10));
        cam.LookAtOffset = new Vector3(0, 0, 5);
        target.Position = new Vector3(2, 0, 30);
        host.Step(2);

        // The look-at offset turns the camera but must not move it: (2, 0, 30) plus (0, 10, -10)
        // is (2, 10, 20).
        AssertNear(new Vector3(2, 10, 20), blender.Transform.Position);
        var view = blender.GetComponent<Camera>()!;
        // The aim point is the target plus (0, 0, 5), and it must land in the centre of the view.
        // The expected depth is taken from the same call, so just X and Y are really tested.
        AssertNear(new Vector3(0.5f, 0.5f, view.WorldToViewport(new Vector3(2, 0, 35), 0.5625f).Z), view.WorldToViewport(new Vector3(2, 0, 35), 0.5625f));
        var seen = view.WorldToViewport(target.Position, 0.5625f);
        Assert.InRange(seen.X, 0.499f, 0.501f);
        // From the camera the target lies 45 degrees down and the aim point about 34, so the
        // target appears below the centre, at Y above 0.5.
        Assert.InRange(seen.Y, 0.6f, 0.9f); // y grows downwards
    }

    /// <summary>
    /// Rigs share the one target for following and aiming, so they differ in their offsets alone
    /// unless a test changes more.
    /// </summary>
    private CameraRig MakeCamera(string name, Vector3 offset)
    {
        var cam = new SceneObject(name).AddComponent<CameraRig>();
        cam.Follow = target;
        cam.LookAt = target;
        cam.PositionStage!.FollowOffset = offset;
        return cam;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
