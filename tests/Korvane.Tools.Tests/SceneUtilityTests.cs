/*
 * Exercises scene helper components by adding them to objects, stepping a headless host and
 * reading the transforms, active flags and saved preferences they leave. xUnit builds a new
 * instance for each test case, so each gets its own host, released in Dispose. A step is 0.05 s,
 * which turns the step counts into times: 20 steps are one second. Settings are assigned after
 * AddComponent and before the step or call that uses them.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Korvane.Core;

namespace Korvane.Tools.Tests;

public sealed class SceneUtilityTests : IDisposable
{
    private readonly HeadlessHost host = new(0.05f);

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.7f, 0.7938926f)]
    [InlineData(1f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(3f, 1f)]
    public void Cosine_interpolation_eases_between_the_ends_and_clamps_its_factor(float t, float weight)
    {
        var a = new Vector3(2f, -4f, 10f);
        var b = new Vector3(12f, 6f, -10f);
        var result = Vector3Extensions.CosineInterpolate(a, b, t);
        var expected = (a * (1f - weight)) + (b * weight);
        Assert.True(Vector3.Distance(expected, result) < 1e-4f, $"{result} is not {expected}");
    }

    [Fact]
    public void A_bump_pulses_while_on_and_is_back_at_scale_one_the_moment_it_is_turned_off()
    {
        var bump = new SceneObject("Button").AddComponent<Bump>();
        // The peak is tracked over a whole second because a single sample could fall anywhere in
        // the pulse.
        var largest = 0f;
        for (var i = 0; i < 20; i++)
        {
            host.Step();
            largest = MathF.Max(largest, bump.Transform.LocalScale.X);
        }

        Assert.InRange(largest, 1.05f, 1.1001f);
        // Guards the test itself: if the pulse happened to be at scale one here, the reset checked
        // below would prove nothing.
        Assert.True(bump.Transform.LocalScale.X > 1.001f, "caught at rest; step to mid-pulse");

        bump.Enabled = false;
        // No step lies between disabling and this check, so the scale must be restored inside the
        // disabling itself; the ten steps after it show that no leftover tween moves it again.
        Assert.Equal(Vector3.One, bump.Transform.LocalScale);
        host.Step(10);
        Assert.Equal(Vector3.One, bump.Transform.LocalScale);
        Assert.False(bump.IsPulsing);
    }

    [Fact]
    public void A_manual_bump_waits_to_be_told_and_restarting_it_keeps_one_pulse()
    {
        var obj = new SceneObject("Badge");
        var bump = obj.AddComponent<Bump>();
        bump.ManualSwitch = true;
        // The manual flag is set only after the component was added, so any pulse begun by then is
        // cancelled by hand. Switching the object off and on must then not start a new one.
        bump.CancelTween();
        obj.SetActive(false);
        obj.SetActive(true);
        host.Step(8);
        Assert.Equal(Vector3.One, bump.Transform.LocalScale);

        bump.Enabled = true;
        bump.Tween();
        host.Step(7);
        Assert.True(bump.IsPulsing);
        Assert.InRange(bump.Transform.LocalScale.X, 1.0001f, 1.1001f);

        // Turning the object off stops the pulse as well.
        obj.SetActive(false);
        Assert.Equal(Vector3.One, bump.Transform.LocalScale);
        Assert.False(bump.IsPulsing);
    }

    [Fact]
    public void Wandering_stays_within_its_amplitudes_and_follows_an_object_moved_by_something_else()
    {
        var obj = new SceneObject("Cloud");
        obj.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        var wander = obj.AddComponent<WanderAround>();
        wander.TimeScale = 2f;

        // The base is the place less the offset of the moment it was taken: any place is within two offsets of it,
        // and a move by something else carries the base by exactly that move.
        var reach = 2f * wander.TranslateAmplitude.Length() + 1e-4f;
        wander.StartWandering();

        // Takes the current noise offset off the position, which leaves the point the wobble is
        // centred on. It only holds when the component has already placed the object for the
        // current time, so it is read after a step.
        Vector3 Base() => obj.Transform.LocalPosition - wander.NoiseAt(wander.TranslateAmplitude, Time.TimeSinceStart);
        var seen = new HashSet<Vector3>();
        host.Step();
        var first = Base();
        for (var i = 0; i < 40; i++)
        {
            host.Step();
            seen.Add(obj.Transform.LocalPosition);
            AssertNear(new Vector3(1f, 2f, 3f), obj.Transform.LocalPosition, reach);
            AssertNear(first, Base(), 1e-4f);
        }

        Assert.True(seen.Count > 30, "the object should keep moving");

        // Another component carries it far away: the wobble goes on around the new place, the base moved by just that.
        obj.Transform.LocalPosition += new Vector3(0f, 0f, 50f);
        for (var i = 0; i < 40; i++)
        {
            host.Step();
            AssertNear(new Vector3(1f, 2f, 53f), obj.Transform.LocalPosition, reach);
            AssertNear(first + new Vector3(0f, 0f, 50f), Base(), 1e-4f);
        }

        wander.StopWandering();
        // Stopping leaves the object where it is; it is not sent back to its starting place.
        var stopped = obj.Transform.LocalPosition;
        host.Step(5);
        Assert.Equal(stopped, obj.Transform.LocalPosition);
    }

    [Fact]
    public void A_projection_eases_onto_the_track_axis_level_with_the_tracked_object()
    {
        var runner = new SceneObject("Crowd");
        runner.Transform.Position = new Vector3(3f, 1f, 20f);
        var marker = new SceneObject("Marker");
        marker.Transform.Position = new Vector3(-4f, 2f, 0f);
        var projection = marker.AddComponent<TransformMovementProjection>();
        projection.TrackedTransform = runner.Transform;

        host.Step();
        var first = marker.Transform.Position;
        // If the step uses the cosine weight for 0.7, which is 0.7939, z goes from 0 to about 15.9
        // of 20, well inside the bounds.
        Assert.True(first.Z > 10f && first.Z < 20f, $"one step at 0.7 covers about four fifths of the way, not {first.Z}");
        // Each step leaves about a fifth of the remaining distance, so twenty more make it vanish
        // within the tolerance.
        host.Step(20);
        AssertNear(new Vector3(0f, 0f, 20f), marker.Transform.Position, 1e-3f);
        // The path is the z axis through the origin: x and y are dropped and z is kept.
        Assert.Equal(new Vector3(0f, 0f, 7f), TransformMovementProjection.GetProjectionOnPath(new Vector3(5f, 9f, 7f)));
    }

    [Fact]
    public void A_switcher_flips_its_group_by_the_first_object_and_remembers_the_state()
    {
        var (switcher, button, group) = Switcher("debug", onlyInDebug: false);
        // Makes the group mixed. The first object is still on, so the press turns all three off
        // instead of flipping each one, which would have switched this one on.
        group[1].SetActive(false);
        host.Step();

        button.Press();
        Assert.All(group, o => Assert.False(o.ActiveSelf));
        // The key is "Switcher" followed by the id, and the value is the text form of a bool, with
        // its capital letter.
        Assert.Equal("False", Prefs.GetString("Switcherdebug"));

        button.Press();
        Assert.All(group, o => Assert.True(o.ActiveSelf));
        Assert.Equal("True", Prefs.GetString("Switcherdebug"));
        Assert.True(switcher.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(BuildType.Release, false)]
    [InlineData(BuildType.Debug, true)]
    public void A_debug_only_switcher_leaves_release_builds_with_its_group(BuildType build, bool kept)
    {
        // The running build is static and outlives this test, so the old value is put back in
        // finally even when an assertion throws.
        var before = AppRoot.RunningBuild;
        AppRoot.RunningBuild = build;
        try
        {
            var (switcher, _, group) = Switcher("panel", onlyInDebug: true);
            host.Step();
            Assert.Equal(kept, switcher.SceneObject.ActiveSelf);
            Assert.All(group, o => Assert.Equal(kept, o.ActiveSelf));
        }
        finally
        {
            AppRoot.RunningBuild = before;
        }
    }

    [Fact]
    public void Version_and_play_mode_helpers_set_up_their_objects_on_awake()
    {
        var label = new SceneObject("Version");
        label.AddComponent<Label>();
        label.AddComponent<VersionIndicator>();
        var screen = new SceneObject("Corner version");
        screen.AddComponent<ScreenText>();
        screen.AddComponent<VersionIndicator>().Prefix = "build ";

        // No step has run, so the text must have been written while the component was being added.
        // The label has to be on the object first, as the indicator writes into it.
        Assert.Equal("v" + VersionIndicator.ApplicationVersion, label.GetComponent<Label>()!.Text);
        // A plus sign starts the build metadata of a version, which must not reach the screen.
        Assert.DoesNotContain('+', VersionIndicator.ApplicationVersion);
        Assert.NotEmpty(VersionIndicator.ApplicationVersion);

        var guide = new SceneObject("Guide");
        guide.AddComponent<DisableOnPlayMode>();
        Assert.False(guide.ActiveSelf);
    }

    /// <summary>
    /// Builds a switcher on a button with a group of three active objects. The id, the flag and the
    /// group are filled in after AddComponent, so callers step the host once before relying on the
    /// switcher.
    /// </summary>
    private (EnableSwitcher Switcher, Button Button, List<SceneObject> Group) Switcher(string id, bool onlyInDebug)
    {
        var obj = new SceneObject("Switch");
        var button = obj.AddComponent<Button>();
        var switcher = obj.AddComponent<EnableSwitcher>();
        switcher.Id = id;
        switcher.OnlyInDebug = onlyInDebug;
        var group = new List<SceneObject> { new("A"), new("B"), new("C") };
        switcher.ListToSwitch.AddRange(group);
        return (switcher, button, group);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{actual} is more than {tolerance} from {expected}");
}
