/*
 * Checks how windows made by the builder open, hide, close and get destroyed. A test creates a
 * window, lets frames pass with Host.Step or Run, then compares the recorded world.Events, the
 * builder's list of current windows and the state of the scene objects. The event list keeps
 * growing, so tests that look at one phase clear it first. xUnit builds a new instance of the
 * class for each test case, so cases share no world, and Dispose takes each world down.
 */
using Engine;
using Engine.Ui;

namespace Korvane.Ui.Tests;

public sealed class WindowLifecycleTests : IDisposable
{
    private readonly UiWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Type names instead of types, because Create turns them back into generic calls. CloudsWindow
    /// is added beside this list by the theories, since it needs its transition object made first.
    /// </summary>
    public static TheoryData<string> AnimatedWindows => new() { nameof(SlideUpWindow), nameof(SlideSideWindow), nameof(BumpWindow) };

    [Fact]
    public void With_the_default_fader_each_step_of_the_lifecycle_happens_inside_its_call()
    {
        var window = world.Builder.CreateWindow<PlainWindow>(UiRootType.Local);
        var name = window.Name;
        // No frame has run yet, so the whole opening sequence, in this order, must have finished
        // before CreateWindow returned.
        Assert.Equal(["Opening " + name, "Opened event " + name, "OnWindowOpened " + name, "Opened " + name], world.Events);

        world.Events.Clear();
        window.Close();
        Assert.Equal(["Closing " + name, "Closed event " + name, "Closed " + name], world.Events);
        // The closed signals arrive inside Close, but the scene object lives on until the next
        // frame. Listeners can therefore still read the window they are told about.
        Assert.False(window.SceneObject.IsDestroyed);

        world.Host.Step();
        Assert.True(window.SceneObject.IsDestroyed);
    }

    [Theory]
    [MemberData(nameof(AnimatedWindows))]
    [InlineData(nameof(CloudsWindow))]
    public void An_animated_fader_holds_the_opened_and_closed_signals_until_its_animation_ends(string kind)
    {
        if (kind == nameof(CloudsWindow))
        {
            CloudsTransition.Create();
        }

        var window = Create(kind);
        var name = window.Name;
        // Only the announcement comes at once. The three opened signals have to wait for the
        // animation, so a fader that finishes early fails here.
        Assert.Equal(["Opening " + name], world.Events);

        // The time must outlast the opening animation of the slowest kind in the theory. A longer
        // animation needs a larger number here and in the closing half below.
        world.Run(1.1f);
        Assert.Equal(["Opening " + name, "Opened event " + name, "OnWindowOpened " + name, "Opened " + name], world.Events);

        world.Events.Clear();
        window.Close();
        Assert.Equal(["Closing " + name], world.Events);
        // The window leaves the open count at the start of closing, while its object stays alive
        // for the animation. Code that asks whether anything is open gets its answer before the
        // window is gone.
        Assert.False(world.Builder.IsAnyWindowsOpened);
        Assert.False(window.SceneObject.IsDestroyed);

        world.Run(1.1f);
        Assert.Equal(["Closing " + name, "Closed event " + name, "Closed " + name], world.Events);
        Assert.True(window.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_window_stays_open_while_hidden_and_stops_counting_as_soon_as_it_starts_to_close()
    {
        var window = world.Builder.CreateWindow<SlideUpWindow>(UiRootType.Local);
        Assert.True(world.Builder.IsAnyWindowsOpened);
        world.Run(0.3f);

        window.Hide();
        world.Run(0.3f);
        Assert.False(window.SceneObject.ActiveSelf);
        Assert.True(window.IsHidden);
        // Hiding switches the scene object off but does not close the window, so it still counts
        // as open.
        Assert.True(world.Builder.IsAnyWindowsOpened);

        window.Show();
        world.Run(0.1f);
        window.Close();
        Assert.False(world.Builder.IsAnyWindowsOpened);
        // The tween still running on the window proves that the count dropped at the start of the
        // closing animation and not at its end.
        Assert.True(Tweening(window));
    }

    // A window that closes must reach its closed signal and go, whatever else is asked of it meanwhile: the level
    // flow waits on that signal.
    [Theory]
    [MemberData(nameof(AnimatedWindows))]
    [InlineData(nameof(CloudsWindow))]
    public void A_closing_window_closes_even_when_shown_or_hidden_again_and_a_hidden_one_closes_too(string kind)
    {
        if (kind == nameof(CloudsWindow))
        {
            CloudsTransition.Create();
        }

        var window = Create(kind);
        world.Run(1.1f);
        window.Close();
        // Two frames put the Show call in the middle of the closing animation, and two more do the
        // same for Hide. Either one could replace the running animation and lose its end.
        world.Host.Step(2);
        window.Show();
        world.Host.Step(2);
        window.Hide();
        world.Run(1.1f);
        // The count is exactly one: the calls in between must neither swallow the closed signal
        // nor raise it a second time.
        Assert.Equal(1, world.Events.Count(e => e == "Closed " + window.Name));
        Assert.True(window.SceneObject.IsDestroyed);

        world.Events.Clear();
        // The second half starts from a window whose object is already inactive. Its closing must
        // still run to the end, although there is nothing left to see.
        var hidden = Create(kind);
        world.Run(1.1f);
        hidden.Hide();
        world.Run(1.1f);
        Assert.False(hidden.SceneObject.ActiveSelf);
        hidden.Close();
        world.Run(1.1f);
        Assert.Equal(1, world.Events.Count(e => e == "Closed " + hidden.Name));
        Assert.True(hidden.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_second_close_while_closing_does_nothing()
    {
        var window = world.Builder.CreateWindow<SlideUpWindow>(UiRootType.Local);
        world.Run(0.3f);
        world.Events.Clear();

        // Two closes in a row hit a window that is already closing, and the third comes after its
        // closed signal. All three together may give one Closing and one Closed.
        window.Close();
        window.Close();
        world.Run(0.3f);
        window.Close();

        Assert.Equal(1, window.BeforeClosingCalls);
        Assert.Equal(1, world.Events.Count(e => e == "Closing " + window.Name));
        Assert.Equal(1, world.Events.Count(e => e == "Closed " + window.Name));
    }

    [Fact]
    public void The_background_sits_behind_its_window_and_closes_it_on_the_first_click_only()
    {
        var window = world.Builder.CreateWindow<BackWindow>(UiRootType.Local);
        var parent = window.Transform.Parent!;
        // The background is the sibling just before the window, so it is drawn behind it. Without
        // a background the window would be the first child and the index would be -1.
        var background = parent.GetChild(window.Transform.SiblingIndex - 1).SceneObject.GetComponent<UiBackground>();
        Assert.NotNull(background);

        background.Click();
        // The second click comes before any frame has run, so the background object still exists.
        // Ignoring it cannot rely on the object being gone.
        background.Click();
        world.Host.Step();

        Assert.Equal(1, window.BeforeClosingCalls);
        Assert.True(window.SceneObject.IsDestroyed);
        Assert.True(background.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_click_on_the_screen_reaches_the_background_of_a_window_without_graphics()
    {
        var window = world.Builder.CreateWindow<BackWindow>(UiRootType.Local);
        // This goes through a screen position instead of calling the background directly, so it
        // also covers finding the background under the pointer. The window has no graphics of its
        // own that could take the click.
        world.Click(new System.Numerics.Vector2(270, 480));
        world.Click(new System.Numerics.Vector2(270, 480));

        Assert.Equal(1, window.BeforeClosingCalls);
        Assert.True(window.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_transparent_background_cannot_be_seen_but_still_catches_the_click_that_closes_its_window()
    {
        var window = world.Builder.CreateWindow<ClearBackWindow>(UiRootType.Local);
        var background = window.Transform.Parent!.GetChild(window.Transform.SiblingIndex - 1).SceneObject.GetComponent<Image>()!;
        // Alpha is zero, yet the Image component must stay on the object: it is what the click
        // below lands on.
        Assert.Equal(new Color(0, 0, 0, 0), background.Color);

        world.Click(new System.Numerics.Vector2(100, 800));
        Assert.True(window.SceneObject.IsDestroyed);
        Assert.Equal(1, window.BeforeClosingCalls);
    }

    [Fact]
    public void An_opener_on_a_button_opens_its_window_with_its_options_on_every_click()
    {
        var canvas = UiFactory.CreateCanvas("Menu", 5);
        var button = UiFactory.CreateButton(canvas.Transform, "Open", "Open", Color.White);
        // Stretched over the whole canvas, the button is hit by the click at (270, 480) without
        // any layout numbers in the test.
        button.RectTransform.Stretch();
        button.SceneObject.AddComponent<TestOpener>();
        world.Host.Step();

        world.Click(new System.Numerics.Vector2(270, 480));
        var opened = Assert.IsType<OptionsWindow>(Assert.Single(world.Builder.CurrentWindows));
        Assert.Equal(("from the opener", 1), (opened.Options!.Title, opened.Prepared));

        // The opener sets no limit of one window: the second click adds another while the first is
        // still open, unlike the creation command tested further down.
        world.Click(new System.Numerics.Vector2(270, 480));
        Assert.Equal(2, world.Builder.CurrentWindows.Count);
    }

    [Fact]
    public void A_typed_window_prepares_only_when_shown_with_options_of_its_own_type()
    {
        // Without options the typed window opens as usual, but Prepared stays 0 and Options stays
        // null.
        var bare = world.Builder.CreateWindow<OptionsWindow>(UiRootType.Local);
        Assert.Null(bare.Options);
        Assert.Equal(0, bare.Prepared);

        var options = new TestOptions { Title = "x" };
        var shown = world.Builder.CreateWindowWithOptions<OptionsWindow>(options, UiRootType.Local);
        Assert.Same(options, shown.Options);
        Assert.Equal(1, shown.Prepared);

        world.Events.Clear();
        // Options of the wrong type stop the showing: no event is raised and nothing is prepared,
        // only one message is logged. The window has been created all the same and remains in
        // CurrentWindows.
        var wrong = world.Builder.CreateWindow<OptionsWindow>(UiRootType.Local, new OtherOptions());
        Assert.Empty(world.Events);
        Assert.Equal(0, wrong.Prepared);
        Assert.Contains(wrong, world.Builder.CurrentWindows);
        Assert.Equal(1, world.Count("options must have type"));
    }

    [Fact]
    public void An_untyped_window_given_options_is_not_shown()
    {
        world.Events.Clear();
        var window = world.Builder.CreateWindow<PlainWindow>(UiRootType.Local, new TestOptions());
        Assert.Empty(world.Events);
        Assert.Equal(1, world.Count($"Window {window.Name} can not parse any options, use Window<T> instead"));
    }

    [Fact]
    public void A_missing_template_fails_by_name_and_is_looked_up_again_while_a_found_one_is_loaded_once()
    {
        var error = Assert.Throws<WindowNotFoundException>(() => world.Builder.CreateWindow<UnstoredWindow>(UiRootType.Local));
        Assert.Equal("Can't find window template for: UnstoredWindow", error.Message);
        Assert.Throws<WindowNotFoundException>(() => world.Builder.CreateWindow<UnstoredWindow>(UiRootType.Local));
        // A failed lookup is not remembered, so two attempts give two load messages, and a
        // template registered later can still be found. A successful load is kept: two PlainWindow
        // creations below load once.
        Assert.Equal(2, world.Count("loading UI/UnstoredWindow"));

        world.Builder.CreateWindow<PlainWindow>(UiRootType.Local);
        world.Builder.CreateWindow<PlainWindow>(UiRootType.Local);
        Assert.Equal(1, world.Count("loading UI/PlainWindow"));
    }

    [Fact]
    public void A_template_without_its_window_on_the_top_object_fails_by_name_and_leaves_nothing_behind()
    {
        // The path resolves and loads, but the top object carries only a RectTransform. The caller
        // must get the same exception as for a missing template.
        world.Host.Runtime.Resources.RegisterTemplate(WindowTemplates.PathOf<UnstoredWindow>(), root => root.AddComponent<RectTransform>());

        var error = Assert.Throws<WindowNotFoundException>(() => world.Builder.CreateWindow<UnstoredWindow>(UiRootType.Local));
        Assert.Equal("Can't find window template for: UnstoredWindow", error.Message);
        // Destruction takes effect with the next frame, so the rejected instance may still be a
        // child of the root until this step has run.
        world.Host.Step();
        Assert.Equal(0, world.Root.WindowsParent.ChildCount);
        Assert.Empty(world.Events);
    }

    [Fact]
    public void Without_a_root_of_the_type_nothing_is_made()
    {
        // The root is looked up before anything is instantiated, so the failure leaves no events
        // and no child objects.
        var error = Assert.Throws<InvalidOperationException>(() => world.Builder.CreateWindow<PlainWindow>(UiRootType.Global));
        Assert.Equal("Can not find UiRoot of type Global", error.Message);
        Assert.Empty(world.Events);
        Assert.Equal(0, world.Root.WindowsParent.ChildCount);
    }

    [Fact]
    public void The_creation_command_opens_one_window_of_its_type_until_that_one_starts_closing()
    {
        var command = new WindowCreationWrapper<SlideUpWindow>();
        // The command is made with new, so its dependencies must be injected by hand before the
        // first Execute.
        world.Binder.Inject(command);

        command.Execute();
        command.Execute();
        Assert.Single(world.Builder.CurrentWindows);

        world.Builder.CurrentWindows[0].Close();
        command.Execute();
        Assert.Single(world.Builder.CurrentWindows);
        // One window is listed but two objects exist: the closed one is still playing its
        // animation under the same parent while its successor is already open.
        Assert.Equal(2, world.Root.WindowsParent.ChildCount);
    }

    [Fact]
    public void A_window_destroyed_without_closing_is_no_longer_open_and_its_type_can_open_again()
    {
        var command = new WindowCreationWrapper<PlainWindow>();
        world.Binder.Inject(command);
        command.Execute();
        var first = world.Builder.CurrentWindows.Single();

        // The object is destroyed directly, so Close never runs. The builder must notice the loss
        // by itself, or the command would go on treating this window as open.
        SceneObject.Destroy(first.SceneObject);
        world.Host.Step();
        Assert.False(world.Builder.IsAnyWindowsOpened);

        command.Execute();
        Assert.NotSame(first, Assert.Single(world.Builder.CurrentWindows));
    }

    private static bool Tweening(Window window) => Engine.Tweening.Tweens.IsTweening(window.SceneObject);

    /// <summary>
    /// CreateWindow needs its type at compile time, hence the switch. A name without its own arm
    /// silently becomes a PlainWindow, so a new animated kind must be added here as well as to the
    /// list.
    /// </summary>
    private Window Create(string kind) => kind switch
    {
        nameof(SlideUpWindow) => world.Builder.CreateWindow<SlideUpWindow>(UiRootType.Local),
        nameof(SlideSideWindow) => world.Builder.CreateWindow<SlideSideWindow>(UiRootType.Local),
        nameof(BumpWindow) => world.Builder.CreateWindow<BumpWindow>(UiRootType.Local),
        nameof(CloudsWindow) => world.Builder.CreateWindow<CloudsWindow>(UiRootType.Local),
        _ => world.Builder.CreateWindow<PlainWindow>(UiRootType.Local),
    };
}

/// <summary>
/// Has no registered template, so asking for it fails unless a test registers one under its path.
/// </summary>
internal sealed class UnstoredWindow : Window
{
}

internal sealed class TestOpener : WindowOpener<OptionsWindow>
{
    /// <summary>
    /// A new object on each read, so windows opened by separate clicks do not share their options.
    /// </summary>
    public override IWindowOptions? Options => new TestOptions { Title = "from the opener" };
}
