/*
 * Builds a screen canvas of working controls over a small 3D backdrop, all in one pass through
 * Build. Nothing here runs per frame: after Build, changes come from listeners attached to the
 * controls. Those listeners share state through captured locals, such as the click count and the
 * drawer's open flag, which live as long as the listeners do. BuildBackdrop adds the camera, light
 * and ground, and uses WorldLabel for two small canvases standing in the world.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.Ui;

namespace Pawmarch.Demos;

/// <summary>
/// The interface toolkit at a glance: a panel with a button that bumps, a toggle, a slider driving a fill bar, a
/// label with a colour tag, a panel that slides in and out, a card lying over a button (clicks reach only what is
/// on top), and world-space labels over a small 3D backdrop.
/// </summary>
public sealed class UiDemo : IDemoScene
{
    private static readonly Color Ink = new(0.12f, 0.14f, 0.22f);
    private static readonly Color Panel = new(0.1f, 0.12f, 0.2f, 0.82f);
    private static readonly Color Accent = new(1f, 0.62f, 0.2f);

    public string Name => "ui";

    public void Build(Scene scene)
    {
        BuildBackdrop();
        var canvas = UiFactory.CreateCanvas("Interface");
        var root = canvas.Transform;

        var title = UiFactory.CreateLabel(root, "Title", "Interface <color=#FFD23F>toolkit</color>", 92, Ink);
        // The anchors span the full width, so the size is relative to the parent: -80 leaves the
        // title 80 units narrower than the canvas, while its height is a plain 120.
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(-80, 120));

        var panel = UiFactory.CreateImage(root, "Panel", Panel, 48);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 180), new Vector2(920, 1060));
        var p = panel.Transform;

        // A button that bumps and counts.
        var clicks = 0;
        var button = UiFactory.CreateButton(p, "Bump button", "Bump me", Accent, 60, 40);
        button.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(520, 140));
        button.SceneObject.AddComponent<ButtonBump>();
        var count = UiFactory.CreateLabel(p, "Click count", "Clicks: <color=#FFD23F>0</color>", 48);
        count.RectTransform.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -220), new Vector2(-60, 70));
        // The count is raised before it is formatted, so the first click shows 1, following on
        // from the 0 in the label's starting text.
        button.OnClick.AddListener(() => count.Text = $"Clicks: <color=#FFD23F>{++clicks}</color>");

        // A toggle.
        var toggle = UiFactory.CreateToggle(p, "Sound toggle", isOn: true, caption: "Sound on");
        toggle.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(90, -330), new Vector2(600, 100));
        // The caption is found by its child name, and both null-forgiving marks depend on the
        // factory naming it "Caption" and giving it a Label; otherwise this line throws while the
        // demo is being built.
        var toggleCaption = toggle.Transform.Find("Caption")!.SceneObject.GetComponent<Label>()!;
        toggle.OnValueChanged.AddListener(on => toggleCaption.Text = on ? "Sound on" : "Sound <color=#FF6B6B>off</color>");

        // A slider, and a fill bar that follows it.
        var slider = UiFactory.CreateSlider(p, "Slider", 0, 100, 65);
        slider.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -520), new Vector2(740, 44));
        var track = UiFactory.CreateImage(p, "Bar track", new Color(1, 1, 1, 0.18f), 30);
        track.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -620), new Vector2(740, 60));
        var fill = UiFactory.CreateImage(track.Transform, "Bar fill", new Color(0.38f, 0.86f, 0.45f), 30);
        // FillAmount shows only on a filled image, so the type is set before ShowValue first runs.
        fill.Type = ImageType.Filled;
        fill.RaycastTarget = false;
        var percent = UiFactory.CreateLabel(track.Transform, "Percent", "", 40, Ink);
        // Sets the bar and its text from one value so they can't drift apart. Dividing by 100
        // matches the slider's range of 0 to 100: 65 gives a fill of 0.65 and the text 65%.
        // Changing the slider's maximum means changing this divisor too.
        void ShowValue(float v)
        {
            fill.FillAmount = v / 100f;
            percent.Text = $"<color=#1B2A4A>{v:0}%</color>";
        }

        slider.OnValueChanged.AddListener(ShowValue);
        // Shows the starting value by hand, since the listener runs only on a change; without this
        // call the percent text would stay empty until the slider is moved.
        ShowValue(slider.Value);

        // Two buttons, one half covered by a card: a click on the card reaches neither.
        var lower = UiFactory.CreateButton(p, "Covered button", "Under", new Color(0.35f, 0.55f, 0.95f), 48, 30);
        lower.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-150, 80), new Vector2(420, 130));
        var status = UiFactory.CreateLabel(p, "Status", "Tap a button", 40);
        status.RectTransform.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 240), new Vector2(-60, 70));
        lower.OnClick.AddListener(() => status.Text = "<color=#7CFC00>Under</color> was clicked");
        // Created after the button under the same parent, so it is drawn over it. The button spans
        // x from -360 to 60 and the card from -40 to 340, which leaves a shared strip 100 units
        // wide where the card takes the click.
        var card = UiFactory.CreateImage(p, "Card on top", new Color(0.97f, 0.95f, 0.9f, 0.94f), 24);
        card.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(150, 60), new Vector2(380, 170));
        var cardLabel = UiFactory.CreateLabel(card.Transform, "Card label", "On top", 44, Ink);
        cardLabel.RectTransform.Stretch();

        // A sliding panel at the bottom, shown and hidden by its own tab.
        var drawer = UiFactory.CreateImage(root, "Sliding panel", new Color(0.99f, 0.83f, 0.3f, 0.97f), 44);
        var shown = new Vector2(0, 40);
        // Far enough down to hide the text but not the tab. The drawer is 300 high, so its top
        // ends at 110; the tab hangs 24 below that and is 100 high, which keeps its upper 86 units
        // on screen to be tapped again.
        var hidden = new Vector2(0, -190);
        drawer.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), shown, new Vector2(960, 300));
        var drawerText = UiFactory.CreateLabel(drawer.Transform, "Drawer text", "A sliding panel: its tab moves it along its anchors.", 44, Ink);
        drawerText.Wrap = true;
        drawerText.RectTransform.Stretch(60, 20, 60, 130);
        var tab = UiFactory.CreateButton(drawer.Transform, "Slide tab", "Slide", Ink, 48, 30);
        tab.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(300, 100));
        // Must agree with the position the drawer was placed at, or the first tap would move it to
        // where it already is.
        var open = true;
        tab.OnClick.AddListener(() =>
        {
            open = !open;
            // A tap during a slide would otherwise leave two tweens writing the same position.
            // Once the old one is killed, the new one carries the drawer on from wherever it had
            // got to.
            Tweens.Kill(drawer.RectTransform);
            drawer.RectTransform.MoveAnchoredTo(open ? shown : hidden, 0.45f).SetEase(Ease.OutQuint);
        });
    }

    private static void BuildBackdrop()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 6, -9);
        camera.Transform.EulerAngles = new Vector3(10, 0, 0);
        camera.ClearColor = new Color(0.5f, 0.74f, 0.96f);
        camera.HorizonColor = new Color(0.88f, 0.94f, 0.99f);
        new SceneObject("Sun").AddComponent<DirectionalLight>().Transform.EulerAngles = new Vector3(50, -30, 0);

        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.25f, 10);
        ground.Transform.LocalScale = new Vector3(10, 0.5f, 40);
        ground.AddComponent<MeshRenderer>().Color = new Color(0.94f, 0.85f, 0.67f);

        // World-space labels: a gate's operation and a floating change of the crowd.
        WorldLabel("Gate label", "÷3", new Vector3(-1.9f, 1f, 1.2f), new Color(0.9f, 0.3f, 0.3f, 0.85f));
        WorldLabel("Gain label", "+12", new Vector3(1.9f, 1f, 1.2f), new Color(0.25f, 0.6f, 1f, 0.85f));
    }

    private static void WorldLabel(string name, string text, Vector3 position, Color back)
    {
        var canvas = UiFactory.CreateCanvas(name, mode: CanvasRenderMode.WorldSpace);
        canvas.RectTransform.SizeDelta = new Vector2(300, 160);
        canvas.Transform.Position = position;
        // Brings canvas units down to world size: 300 × 160 units at 0.008 come to 2.4 × 1.28
        // world units. Text and corner sizes can therefore stay in the same units as on the screen
        // canvas.
        canvas.Transform.LocalScale = new Vector3(0.008f, 0.008f, 0.008f);
        var plate = UiFactory.CreateImage(canvas.Transform, "Plate", back, 30);
        plate.RaycastTarget = false;
        var label = UiFactory.CreateLabel(canvas.Transform, "Text", text, 120);
        label.RectTransform.Stretch();
    }
}
