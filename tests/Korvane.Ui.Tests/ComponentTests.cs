/*
 * Checks interface components inside a UiWorld, mostly by starting an animation, running frames of
 * 0.02 s and reading the final text, scale, position or active flag. xUnit creates the class anew
 * for each test case, so windows and signals do not carry over. Several tests interrupt an
 * animation or switch an object off before adding a component, and the order of those calls is
 * what they depend on. The nested classes and TestFollower supply minimal concrete types for the
 * abstract behaviour under test.
 */
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Korvane.Ui.Tests;

public sealed class ComponentTests : IDisposable
{
    private readonly UiWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_badge_shows_the_sum_of_its_keys_and_shrinks_away_at_zero()
    {
        var badge = new SceneObject("Badge", world.Root.Transform);
        // The label is created as a child before the icon is added and is never handed to it, so
        // the icon has to find it by itself.
        var label = UiFactory.CreateLabel(badge.Transform, "Count", "", 40);
        var icon = badge.AddComponent<NotificationIcon>();
        badge.SetActive(false);
        icon.QuickHide();

        // Each key holds its own number and setting it replaces the old one: 2 and 3 show 5, and
        // both must return to 0 before the badge hides.
        icon.Set("a", 2);
        icon.Set("b", 3);
        Assert.True(badge.ActiveSelf);
        Assert.Equal("5", label.Text);

        icon.Set("a", 0);
        icon.Set("b", 0);
        world.Run(0.3f);
        Assert.False(icon.currentValue);
        // Hiding is done by scale alone: the object stays active at scale zero, so ActiveSelf does
        // not tell whether the badge is visible.
        Assert.True(badge.ActiveSelf);
        Assert.Equal(Vector3.Zero, badge.Transform.LocalScale);
    }

    [Fact]
    public void A_second_add_finishes_the_running_count_and_counts_on_from_its_target()
    {
        var label = UiFactory.CreateLabel(world.Root.Transform, "Value", "0", 40);
        var value = label.SceneObject.AddComponent<AnimatedValue>();
        var seen = new List<string>();
        // Reads the label inside the event, so the final text must be written before completion is
        // announced.
        value.AnimationComplete += () => seen.Add(label.Text);

        value.Add(10);
        world.Host.Step(5);
        // Only 0.1 s into the first count, the second call must finish it on the spot: "10" is
        // recorded with no step in between, and the new count goes from 10 to 15.
        value.Add(5);
        Assert.Equal(["10"], seen);

        world.Run(1.1f);
        Assert.Equal(["10", "15"], seen);
        Assert.Equal(15, value.curValue);
    }

    [Fact]
    public void A_following_pop_up_closes_the_frame_after_its_anchor_goes_and_refuses_a_missing_one()
    {
        // The template must be registered before CreateWindow can build a window of this type;
        // this one needs no extra set-up.
        WindowTemplates.Register<TestFollower>(world.Host.Runtime.Resources, (_, _) => { });
        var target = new Target { Anchor = Vector3.Zero };
        var popUp = world.Builder.CreateWindow<TestFollower>(UiRootType.Local);
        popUp.Init(target);
        world.Host.Step();
        Assert.False(popUp.IsClosing);

        // A null anchor means the followed thing is gone. The pop-up notices it when the next
        // frame runs, whereas a null target given to Init closes it at once.
        target.Anchor = null;
        world.Host.Step();
        Assert.True(popUp.IsClosing);

        var orphan = world.Builder.CreateWindow<TestFollower>(UiRootType.Local);
        orphan.Init(null);
        Assert.True(orphan.IsClosing);
    }

    [Theory]
    [InlineData(100f, SimDevice.None, 40f, 920f)]
    [InlineData(20f, SimDevice.None, 20f, 940f)]
    [InlineData(0f, SimDevice.IPhoneX, 40f, 867.9803f)]
    public void The_safe_area_keeps_at_most_forty_pixels_of_bottom_inset(float bottomInset, SimDevice device, float bottom, float height)
    {
        var fitted = SafeAreaScaler.Fit(new UiRect(0, bottomInset, 540, 960 - bottomInset), new Vector2(540, 960), device);
        Assert.Equal(bottom, fitted.Y, 3);
        Assert.Equal(height, fitted.Height, 3);
    }

    [Fact]
    public void A_panel_fits_the_safe_area_the_host_reports()
    {
        UiSystem.Of(world.Host.Runtime).SafeArea = new UiRect(0, 100, 540, 860);
        var panel = UiFactory.CreateElement(world.Root.Transform, "Safe");
        // The component is added while the panel is off, so the fitting happens on activation,
        // when the safe area is already set.
        panel.SceneObject.SetActive(false);
        panel.SceneObject.AddComponent<SafeAreaScaler>();
        panel.SceneObject.SetActive(true);
        // Anchors are fractions of the screen: the inset of 100 is capped at 40 and divided by the
        // height of 960.
        Assert.Equal(new Vector2(0, 40f / 960), panel.AnchorMin);
        Assert.Equal(Vector2.One, panel.AnchorMax);
    }

    [Theory]
    [InlineData("yellow", "<color=#FFEB04>x</color>")]
    [InlineData("cyan", "<color=#00FFFF>x</color>")]
    [InlineData("magenta", "<color=#FF00FF>x</color>")]
    [InlineData("red", "<color=#FF0000>x</color>")]
    [InlineData("green", "<color=#00FF00>x</color>")]
    [InlineData("blue", "<color=#0000FF>x</color>")]
    [InlineData("custom", "<color=#7F3F00>x</color>")]
    public void Log_colour_tags_carry_the_standard_values(string colour, string expected)
    {
        var tagged = colour switch
        {
            "yellow" => "x".ToYellow(),
            "cyan" => "x".ToCyan(),
            "magenta" => "x".ToMagenta(),
            "red" => "x".ToRed(),
            "green" => "x".ToGreen(),
            "blue" => "x".ToBlue(),
            _ => "x".ToColor(new Color(0.5f, 0.25f, 0f)),
        };
        Assert.Equal(expected, tagged);
    }

    [Fact]
    public void A_one_click_button_passes_one_click_until_reset()
    {
        var button = new SceneObject("Once", world.Root.Transform).AddComponent<OneClickButton>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Press();
        button.Press();
        Assert.Equal(1, clicks);
        button.ResetButton();
        button.Press();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Toggling_a_slid_in_panel_slides_it_out_waits_and_slides_it_back_before_the_callback()
    {
        var body = UiFactory.CreateElement(world.Root.Transform, "Drawer");
        body.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(400, 200));
        // Kept inactive until the duration is set, so that the component starts up with 0.2 s and
        // not with its default.
        body.SceneObject.SetActive(false);
        var slide = body.SceneObject.AddComponent<SlideOutRectangle>();
        slide.defaultSlidingDuration = 0.2f;
        body.SceneObject.SetActive(true);
        var toggles = new List<string>();
        slide.onTogglingOn += () => toggles.Add("on");
        slide.onTogglingOff += () => toggles.Add("off");
        var done = false;

        slide.ToggleSliderFor(0.5f, () => done = true);
        // At 0.4 s the 0.2 s slide is over and the wait is still on, so the panel stands 200
        // higher, its own height.
        world.Run(0.4f);
        Assert.True(slide.IsCurrentlyOut);
        Assert.Equal(200f, body.AnchoredPosition.Y, 2);

        // Sliding out, waiting and sliding back take at most 0.2 + 0.5 + 0.2 = 0.9 s, and 1.0 s
        // has passed by now.
        world.Run(0.6f);
        Assert.True(done);
        Assert.False(slide.IsCurrentlyOut);
        Assert.Equal(0f, body.AnchoredPosition.Y, 2);
        Assert.Equal(["on", "off"], toggles);
    }

    // A hint shown again while it shrinks away must stay shown at full size: the shrink's end would hide it.
    [Fact]
    public void A_hint_shown_again_while_it_shrinks_away_stays_up_at_full_size()
    {
        var hint = UiFactory.CreateElement(world.Root.Transform, "Hint").SceneObject;
        hint.SetActive(false);
        var button = new SceneObject("Hint button", world.Root.Transform).AddComponent<TestHintButton>();
        button.hintObject = hint;
        world.Host.Step();
        Assert.Equal(1, button.Subscribed);

        // Hiding a hint that is already hidden must change nothing.
        button.TryHide();
        Assert.False(hint.ActiveSelf);

        button.TryShow();
        world.Run(0.3f);
        Assert.True(hint.ActiveSelf);
        Assert.Equal(Vector3.One, hint.Transform.LocalScale);

        button.TryHide();
        // Two frames, or 0.04 s, leave the shrink unfinished. The 0.7 s after the second show then
        // outlast it, so a completion that was not cancelled would have switched the hint off.
        world.Host.Step(2);
        button.TryShow();
        world.Run(0.7f);
        Assert.True(hint.ActiveSelf);
        Assert.True(button.IsActive);
        Assert.Equal(Vector3.One, hint.Transform.LocalScale);
        Assert.Equal(2, button.Inits);

        button.TryHide();
        world.Run(0.3f);
        Assert.False(hint.ActiveSelf);
        // The scale is back at one although the hint is hidden, so the shrink leaves no zero size
        // behind for the next show.
        Assert.Equal(Vector3.One, hint.Transform.LocalScale);

        SceneObject.Destroy(button.SceneObject);
        // The step lets the destruction take effect before the count is read.
        world.Host.Step();
        Assert.Equal(1, button.Unsubscribed);
    }

    /// <summary>
    /// Counts the calls made to the hooks, so the test can check that subscribing and unsubscribing
    /// happen once each.
    /// </summary>
    private sealed class TestHintButton : SmartHintButton
    {
        public int Subscribed { get; private set; }

        public int Unsubscribed { get; private set; }

        public int Inits { get; private set; }

        public override void OnClick()
        {
        }

        public override void Subscribe() => Subscribed++;

        public override void Init() => Inits++;

        public override void Unsubscribe() => Unsubscribed++;
    }

    private sealed class Target : IFolowee
    {
        public Vector3? Anchor { get; set; }
    }
}

internal sealed class TestFollower : FollowingPopUp<IFolowee>
{
}
