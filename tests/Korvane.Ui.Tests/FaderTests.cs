/*
 * Checks window faders by creating windows whose templates carry them and reading the pose, active
 * flag and recorded signals after a number of frames. UiWorld supplies the templates, the resting
 * pose and the event list, and one step is 0.02 s. The clouds tests create the transition before
 * the window, because the fader behaves differently when there is none.
 */
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Korvane.Ui.Tests;

public sealed class FaderTests : IDisposable
{
    private readonly UiWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_bottom_up_fader_slides_in_from_its_delta_below_the_resting_place()
    {
        var window = world.Builder.CreateWindow<SlideUpWindow>(UiRootType.Local);
        var rect = window.RectTransform;
        // With the resting place (20, 40) and a delta of 300, the window starts at (20, -260) as
        // soon as it is created, before any frame could show it at rest.
        Assert.Equal(UiWorld.RestPosition - new Vector2(0, 300), rect.AnchoredPosition);

        world.Host.Step(5);
        Assert.InRange(rect.AnchoredPosition.Y, -259f, 39f);

        // Eleven steps in all, or 0.22 s, are enough to finish the slide, and the end must be
        // exact, not merely near.
        world.Host.Step(6);
        Assert.Equal(UiWorld.RestPosition, rect.AnchoredPosition);
    }

    // Hide, show and close started while another fade runs: the window must end where and as large as it rests,
    // visible, and the interrupted fade's completion must not deactivate the window shown after it.
    [Theory]
    [InlineData(nameof(SlideUpWindow))]
    [InlineData(nameof(SlideSideWindow))]
    [InlineData(nameof(BumpWindow))]
    public void Every_fader_lands_on_the_resting_pose_after_being_interrupted(string kind)
    {
        var window = kind switch
        {
            nameof(SlideUpWindow) => (Window)world.Builder.CreateWindow<SlideUpWindow>(UiRootType.Local),
            nameof(SlideSideWindow) => world.Builder.CreateWindow<SlideSideWindow>(UiRootType.Local),
            _ => world.Builder.CreateWindow<BumpWindow>(UiRootType.Local),
        };
        var rect = window.RectTransform;
        world.Host.Step(4);
        window.Hide();
        // The pauses of 4, 3 and 2 frames are meant to be shorter than a fade, so each call meets
        // a half-done pose. A fader that took that pose as its resting one would end displaced or
        // at the wrong size.
        world.Host.Step(3);
        window.Show();
        world.Host.Step(2);
        window.Hide();
        world.Run(0.5f);
        Assert.False(window.SceneObject.ActiveSelf);

        window.Show();
        world.Run(0.5f);

        Assert.True(window.SceneObject.ActiveInHierarchy);
        Assert.False(window.IsHidden);
        Assert.Equal(UiWorld.RestPosition, rect.AnchoredPosition);
        Assert.Equal(UiWorld.RestScale, window.Transform.LocalScale);
        // A window without a CanvasGroup has nothing to make it transparent, so it counts as fully
        // visible.
        Assert.Equal(1f, window.GetComponent<CanvasGroup>()?.Alpha ?? 1f);
    }

    [Fact]
    public void The_clouds_fader_shows_the_window_only_after_the_clouds_covered_the_screen()
    {
        var clouds = CloudsTransition.Create();
        var window = world.Builder.CreateWindow<CloudsWindow>(UiRootType.Local);
        Assert.False(window.SceneObject.ActiveSelf);
        Assert.True(clouds.IsShown);

        // The cover takes about one second: after 49 frames (0.98 s) the window is still off,
        // after 51 (1.02 s) it is on and the clouds are leaving.
        world.Host.Step(49);
        Assert.False(window.SceneObject.ActiveSelf);

        world.Host.Step(2);
        Assert.True(window.SceneObject.ActiveSelf);
        Assert.False(clouds.IsShown);
    }

    [Fact]
    public void The_clouds_leave_even_when_their_window_dies_under_them()
    {
        var clouds = CloudsTransition.Create();
        var window = world.Builder.CreateWindow<CloudsWindow>(UiRootType.Local);
        world.Run(0.3f);
        // Destroyed 0.3 s in, while the clouds are still closing. They must leave without their
        // window, and no opened signal may be sent for it.
        SceneObject.Destroy(window.SceneObject);

        world.Run(1f);
        Assert.False(clouds.IsShown);
        Assert.DoesNotContain(world.Events, e => e.StartsWith("Opened", StringComparison.Ordinal));

        // Once they have drifted away nothing of them is drawn or catches a click.
        world.Run(0.5f);
        Assert.False(clouds.animator!.body!.ActiveSelf);
    }

    [Fact]
    public void Without_a_clouds_transition_the_clouds_fader_acts_at_once()
    {
        var window = world.Builder.CreateWindow<CloudsWindow>(UiRootType.Local);
        // No frame is stepped between creation and this check, so the signal has to be sent within
        // CreateWindow itself; closing is just as immediate.
        Assert.Contains("Opened " + window.Name, world.Events);
        window.Close();
        Assert.Contains("Closed " + window.Name, world.Events);
    }
}
