using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Ui;
using Pawmarch.Demos;

namespace Pawmarch.Tests.Demos;

/// <summary>The demos run headless as the command line starts them, so a demo that stops working fails here.</summary>
public sealed class DemoTests : IDisposable
{
    private static readonly Color CrowdColor = new(0.98f, 0.80f, 0.30f);
    private static readonly Color GateColor = new(0.35f, 0.62f, 1f);
    private const float GateZ = 16f;

    private readonly LogCapture log = new();
    private readonly HeadlessHost host = new(1f / 60f);

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
    }

    [Fact]
    public void The_physics_demo_keeps_its_crowd_on_the_platform_and_recolours_the_units_that_pass_the_gate()
    {
        Start(new PhysicsDemo());
        var units = Objects<RigidBody>().Where(b => b.SceneObject.Name.StartsWith("Unit ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(500, units.Length);
        Assert.All(units, u => Assert.Equal(CrowdColor, Colour(u)));

        // The crowd's centre wanders past the gate (z 16) and back; 4 s in, it is well beyond it.
        host.Step(240);

        Assert.All(units, u =>
        {
            var p = u.Transform.Position;
            Assert.InRange(p.X, -6f, 6f);
            Assert.InRange(p.Z, -7f, 37f);
            Assert.InRange(p.Y, 0f, 3f);
        });
        var past = units.Where(u => u.Transform.Position.Z > GateZ + 0.5f).ToArray();
        var behind = units.Where(u => u.Transform.Position.Z < GateZ - 0.5f).ToArray();
        Assert.True(past.Length >= 100, $"only {past.Length} units past the gate");

        // A unit that went in and back out on the same side is toggled twice or not at all, one left inside once:
        // nearly every unit past the gate wears its colour, nearly every unit behind it the crowd's.
        Assert.True(past.Count(u => Colour(u) == GateColor) >= past.Length * 0.9, Describe(past));
        Assert.True(behind.Count(u => Colour(u) == CrowdColor) >= behind.Length * 0.9, Describe(behind));

        // By 8 s the centre is back near the start: the units that came back through the gate wear the crowd's
        // colour again.
        host.Step(240);
        var back = past.Where(u => u.Transform.Position.Z < GateZ - 0.5f).ToArray();
        Assert.True(back.Length >= 50, $"only {back.Length} units came back through the gate");
        Assert.True(back.Count(u => Colour(u) == CrowdColor) >= back.Length * 0.9, Describe(back));
        Assert.All(units, u => Assert.InRange(u.Transform.Position.X, -6f, 6f));
        Assert.Empty(log.At(LogLevel.Error).Concat(log.At(LogLevel.Exception)));
    }

    [Fact]
    public void The_interface_demo_routes_each_click_to_the_element_on_top()
    {
        var input = ScriptedInput.For(host.Runtime);
        Start(new UiDemo());
        host.Step(2);
        var count = Named<Label>("Click count");
        var status = Named<Label>("Status");

        Click(input, Centre(Named<RectTransform>("Bump button")));
        Click(input, Centre(Named<RectTransform>("Bump button")));
        Assert.Equal("Clicks: <color=#FFD23F>2</color>", count.Text);

        // The card lies over part of the covered button: a click there reaches neither.
        var covered = Rect(Named<RectTransform>("Covered button"));
        var card = Rect(Named<RectTransform>("Card on top"));
        var overlap = UiRect.FromMinMax(Vector2.Max(covered.Min, card.Min), Vector2.Min(covered.Max, card.Max));
        Assert.True(overlap.Width > 0 && overlap.Height > 0);
        Click(input, overlap.Center);
        Assert.Equal("Tap a button", status.Text);
        Click(input, new Vector2((covered.X + card.X) / 2f, covered.Center.Y));
        Assert.Equal("<color=#7CFC00>Under</color> was clicked", status.Text);
        Assert.Equal("Clicks: <color=#FFD23F>2</color>", count.Text);

        var caption = Named<Toggle>("Sound toggle").Transform.Find("Caption")!.SceneObject.GetComponent<Label>()!;
        Click(input, Centre(Named<RectTransform>("Sound toggle")));
        Assert.False(Named<Toggle>("Sound toggle").IsOn);
        Assert.Equal("Sound <color=#FF6B6B>off</color>", caption.Text);

        var drawer = Named<RectTransform>("Sliding panel");
        Click(input, Centre(Named<RectTransform>("Slide tab")));
        host.Step(40);
        Assert.Equal(new Vector2(0, -190), drawer.AnchoredPosition);
        Assert.Empty(log.At(LogLevel.Error).Concat(log.At(LogLevel.Exception)));
    }

    private void Start(IDemoScene demo)
    {
        host.Runtime.Scenes.Register("Demo", demo.Build);
        host.Runtime.Scenes.LoadSceneAsync("Demo");
        host.Step();
    }

    private void Click(ScriptedInput input, Vector2 screen)
    {
        input.PressMouseAt(screen);
        host.Step();
        input.ReleaseMouse();
        host.Step();
    }

    private static List<T> Objects<T>()
        where T : class => SceneObject.FindObjectsOfType<T>(includeInactive: true);

    private static T Named<T>(string name)
        where T : Component => Assert.Single(Objects<T>(), c => c.SceneObject.Name == name);

    private static Color Colour(Component unit) => unit.SceneObject.GetComponentInChildren<MeshRenderer>()!.Color;

    // Screen pixels of an overlay element (origin lower left, as the pointer reports).
    private static UiRect Rect(RectTransform rect)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetCanvasCorners(corners);
        var scale = rect.RootCanvas!.ScaleFactor;
        return UiRect.FromMinMax(corners[0] * scale, corners[2] * scale);
    }

    private static Vector2 Centre(RectTransform rect) => Rect(rect).Center;

    private static string Describe(IEnumerable<RigidBody> units) =>
        string.Join(", ", units.GroupBy(Colour).Select(g => $"{g.Count()} of {g.Key}"));
}
