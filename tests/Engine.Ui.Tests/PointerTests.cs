/*
 * Drives the scripted mouse over buttons, a toggle and a slider, and checks which callbacks run
 * and what state is left. ClickCanvas takes canvas units, while PressMouseAt and MoveMouse take
 * screen pixels, which are half of those on the fixture's screen. Input takes effect in the
 * Host.Step after it, so a full click needs one step for the press and one for the release.
 * Callbacks append to lists, which lets a test compare both the order and the number of calls.
 */
using System.Numerics;

namespace Engine.Ui.Tests;

public sealed class PointerTests : UiFixture
{
    /// <summary>
    /// What lies over the "Under" button, or is switched off about it, before the click. The switch
    /// in the test turns each value into scene changes; Nothing has no case there and leaves the
    /// button as it is.
    /// </summary>
    public enum Cover
    {
        Nothing,
        LaterButton,
        Panel,
        BlockingGroup,
        PassingGroup,
        NonInteractableGroup,
        NonInteractableButton,
    }

    [Theory]
    [InlineData(Cover.Nothing, "Under")]
    [InlineData(Cover.LaterButton, "Over")]
    [InlineData(Cover.Panel, null)]
    [InlineData(Cover.BlockingGroup, null)]
    [InlineData(Cover.PassingGroup, "Under")]
    [InlineData(Cover.NonInteractableGroup, null)]
    [InlineData(Cover.NonInteractableButton, null)]
    public void A_click_reaches_only_the_top_most_element_that_accepts_it(Cover cover, string? expected)
    {
        var clicks = new List<string>();
        var under = AddButton("Under", new Vector2(100, 100), new Vector2(300, 200), clicks);
        switch (cover)
        {
            case Cover.LaterButton:
                // Spans (200, 150) to (500, 350) and overlaps "Under", which spans (100, 100) to
                // (400, 300). The click at (250, 200) lies in both, and the button added later
                // wins.
                AddButton("Over", new Vector2(200, 150), new Vector2(300, 200), clicks);
                break;
            case Cover.Panel:
                // An image without any click listener still takes the pointer, so the button
                // beneath hears nothing.
                Add<Image>("Panel", Vector2.Zero, new Vector2(1080, 600));
                break;
            case Cover.BlockingGroup or Cover.PassingGroup:
                // An invisible overlay: only its group decides whether pointers pass.
                var overlay = Add<Image>("Overlay", Vector2.Zero, new Vector2(1080, 600));
                var group = overlay.SceneObject.AddComponent<CanvasGroup>();
                group.Alpha = 0;
                group.BlocksRaycasts = cover == Cover.BlockingGroup;
                break;
            case Cover.NonInteractableGroup:
                // The group sits on the canvas, above the button in the hierarchy, so this shows
                // that the setting reaches down to children.
                Canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case Cover.NonInteractableButton:
                under.Interactable = false;
                break;
        }

        ClickCanvas(new Vector2(250, 200));

        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, clicks);
    }

    [Fact]
    public void A_press_released_off_the_button_is_no_click()
    {
        var clicks = new List<string>();
        AddButton("Button", new Vector2(100, 100), new Vector2(300, 200), clicks);
        // Pixel (100, 100) is canvas (200, 200), inside the button; the release at pixel (400,
        // 400) is canvas (800, 800), well outside it.
        Input.PressMouseAt(new Vector2(100, 100));
        Host.Step();
        Input.MoveMouse(new Vector2(400, 400)).ReleaseMouse();
        Host.Step();

        Assert.Empty(clicks);
    }

    [Fact]
    public void Listeners_run_in_order_and_can_be_removed_even_during_a_click()
    {
        var calls = new List<string>();
        var button = AddButton("Button", new Vector2(0, 0), new Vector2(400, 400), new List<string>());
        // Drops the listener that AddButton attached, so only the three added below run.
        button.OnClick.RemoveAllListeners();
        // Declared ahead of First because First captures the variable; its value is needed only
        // once a click arrives, and by then it is assigned.
        Action? second = null;
        void First()
        {
            calls.Add("first");
            button.OnClick.RemoveListener(second!);
        }

        second = () => calls.Add("second");
        button.OnClick.AddListener(First);
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(second);

        ClickCanvas(new Vector2(200, 200));
        ClickCanvas(new Vector2(200, 200));

        // The removal takes effect from the next click; the throwing listener does not stop the others.
        Assert.Equal(new[] { "first", "second", "first" }, calls);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_tells_its_listeners()
    {
        var toggle = UiFactory.CreateToggle(Canvas.Transform, "Toggle", isOn: false, caption: "Music");
        toggle.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 100));
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);

        ClickCanvas(new Vector2(300, 150));
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Checkmark!.Enabled);
        // Turns the toggle off without a callback. The second click therefore turns it on again
        // and reports true; a notification here would put a false between the two entries.
        toggle.SetIsOnWithoutNotify(false);
        ClickCanvas(new Vector2(300, 150));

        Assert.Equal(new[] { true, true }, changes);
    }

    [Fact]
    public void A_slider_follows_the_pointer_along_its_track()
    {
        var slider = UiFactory.CreateSlider(Canvas.Transform, "Slider", 0, 10);
        // Makes the first position round: (700 − 100) / 800 × 10 = 7.5 becomes 8.
        slider.WholeNumbers = true;
        slider.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(800, 60));
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // Canvas x 700 is three quarters along the track (100..900); dragging on to 260 gives 2.
        Input.PressMouseAt(new Vector2(700, 130) * 0.5f);
        Host.Step();
        Input.MoveMouse(new Vector2(260, 130) * 0.5f);
        Host.Step();
        // Letting go must not report the value again, so the list still holds two entries
        // afterwards.
        Input.ReleaseMouse();
        Host.Step();

        Assert.Equal(new[] { 8f, 2f }, values);
        // The fill's right anchor is the value as a share of the range: 2 / 10 = 0.2.
        Assert.Equal(0.2f, slider.FillRect!.AnchorMax.X, 4);
    }

    [Fact]
    public void A_bumping_button_swells_on_click_and_settles_back_even_when_clicked_again_mid_bump()
    {
        var button = AddButton("Button", new Vector2(0, 0), new Vector2(400, 400), new List<string>());
        var bump = button.SceneObject.AddComponent<ButtonBump>();
        ClickCanvas(new Vector2(200, 200));
        var widest = 0f;
        // ClickCanvas has already run two steps; six more stay inside the bump, as the IsBumping
        // check below confirms, and the largest scale among them is kept.
        for (var i = 0; i < 6; i++)
        {
            Host.Step();
            widest = MathF.Max(widest, button.Transform.LocalScale.X);
        }

        Assert.True(bump.IsBumping);
        Assert.True(widest > 1.03f, $"widest scale {widest}");

        // Clicks while the button is still swollen. A bump that took the current scale as its
        // resting scale would end above one, which the exact comparison with Vector3.One would
        // catch.
        ClickCanvas(new Vector2(200, 200));
        Host.RunUntil(() => !bump.IsBumping, 120);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void Down_and_up_reach_the_pressed_element_and_the_button_shows_its_states()
    {
        var button = AddButton("Button", new Vector2(100, 100), new Vector2(300, 200), new List<string>());
        // Sits on the same object as the button, so both receive the pointer events and the
        // recorder shows what was delivered.
        var recorder = button.SceneObject.AddComponent<PointerRecorder>();
        var image = (Image)button.TargetGraphic!;

        // Hovers without pressing: pixel (125, 100) is canvas (250, 200), inside the button.
        Input.MoveMouse(new Vector2(125, 100));
        Host.Step();
        Assert.Equal(button.Colors.Highlighted, image.Tint);
        Input.PressMouse();
        Host.Step();
        Assert.Equal(button.Colors.Pressed, image.Tint);
        // The move and the release fall into one step, so the up has to go to the element that was
        // pressed, not to whatever is now under the pointer.
        Input.MoveMouse(new Vector2(500, 500)).ReleaseMouse();
        Host.Step();
        Assert.Equal(button.Colors.Normal, image.Tint);
        button.Interactable = false;
        Host.Step();
        Assert.Equal(button.Colors.Disabled, image.Tint);

        // The release happened off the button: it still hears the up, and no click.
        Assert.Equal(new[] { "down", "up" }, recorder.Events);
    }

    /// <summary>
    /// Handles clicks too, although none is expected, so that a stray one would show up in the
    /// list.
    /// </summary>
    private sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Events { get; } = new();

        public void OnPointerDown(PointerEventData eventData) => Events.Add("down");

        public void OnPointerUp(PointerEventData eventData) => Events.Add("up");

        public void OnPointerClick(PointerEventData eventData) => Events.Add("click");
    }
}
