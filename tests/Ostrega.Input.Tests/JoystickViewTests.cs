/*
 * Follows one drag through the joystick view, from hidden to shown to faded out. The test builds
 * the view's scene by hand, steps once so that the view passes its settings to the shared
 * Joystick, then scripts a press, a move and a release. After each it checks the marker, the span
 * and the image's alpha.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using static Ostrega.Input.Tests.InputWorld;

namespace Ostrega.Input.Tests;

public sealed class JoystickViewTests : IDisposable
{
    private readonly InputWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_view_shows_the_drag_while_it_lasts_and_fades_out_after_it()
    {
        var root = new SceneObject("Joystick view");
        var marker = new SceneObject("Origin", root.Transform).AddComponent<RectTransform>();
        var span = new SceneObject("Span", root.Transform).AddComponent<RectTransform>();
        span.SizeDelta = new Vector2(200, 50);
        var image = marker.SceneObject.AddComponent<Image>();
        var view = root.AddComponent<JoystickView>();
        view.Size = 80;
        view.Threshold = 5;
        view.OriginMarker = marker;
        view.Span = span;
        view.Images = [image];
        world.Step();
        // The view's size and threshold must have reached the joystick, and the image starts fully
        // transparent.
        Assert.Equal((80f, 5f, 0f), (world.Get<Joystick>().Size, world.Get<Joystick>().Threshold, image.Color.A));

        world.Input.PressMouseAt(V(300, 400));
        world.Step();
        Assert.Equal(new Vector3(300, 400, 0), marker.Transform.Position);
        Assert.Equal(1f, image.Color.A);

        // Straight left by 50: the span stretches to 50 / 50 * 4 and points from the knob back to the origin.
        world.Input.MoveMouse(V(250, 400));
        world.Step(2);
        Assert.Equal(4f, span.Transform.LocalScale.X, 3);
        Assert.Equal(0f, span.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(180f, marker.Transform.LocalEulerAngles.Z, 2);

        world.Input.ReleaseMouse();
        // Fifteen frames of 50 ms give the fade 0.75 seconds, by which time the span must also be
        // back at scale 1.
        world.Step(15);
        Assert.Equal(0f, image.Color.A, 3);
        Assert.Equal(1f, span.Transform.LocalScale.X, 3);
    }
}
