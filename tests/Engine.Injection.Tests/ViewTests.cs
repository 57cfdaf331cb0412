/*
 * Checks when a view gets its injected values and which context it belongs to. Each test starts a
 * context with a binding, adds a view to a scene object and reads what the view holds or recorded
 * in its wake and start code. A view added while its game has a running context is injected inside
 * AddComponent; one added earlier waits for a context to start. xUnit builds the class anew for
 * each test, so each gets its own host.
 */
using Engine;

namespace Engine.Injection.Tests;

public sealed class ViewTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public ViewTests()
    {
        Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        host.Dispose();
    }

    [Fact]
    public void A_view_is_injected_when_it_wakes_before_its_own_wake_code_and_its_start()
    {
        var context = new Context().Start();
        // Must come before AddComponent, which injects and wakes the view before it returns.
        context.InjectionBinder.Bind<string>().ToValue("hello");

        var view = new SceneObject("v").AddComponent<GreetingView>();
        Assert.Equal("hello", view.SeenAtAwake);

        host.Step();
        Assert.Equal("hello", view.SeenAtStart);
    }

    [Fact]
    public void A_view_woken_before_any_context_is_injected_when_one_starts()
    {
        var view = new SceneObject("v").AddComponent<GreetingView>();
        Assert.False(view.IsRegistered);

        var context = new Context();
        // Bound before Start, because starting the context is what injects the waiting view.
        context.InjectionBinder.Bind<string>().ToValue("late");
        context.Start();

        Assert.Equal("late", view.Greeting);
    }

    [Fact]
    public void An_injectable_view_answers_for_its_type_until_destroyed()
    {
        var context = new Context().Start();
        var view = new SceneObject("parent").AddComponent<LevelParent>();

        // Nothing here binds LevelParent by hand: the view adds the binding for its own type when
        // it wakes.
        Assert.Same(view, context.InjectionBinder.GetInstance<LevelParent>());

        SceneObject.Destroy(view.SceneObject);
        host.Step();
        Assert.False(context.InjectionBinder.HasBinding(typeof(LevelParent)));
    }

    [Fact]
    public void Each_game_has_its_own_main_context_waiting_views_and_cross_context_bindings()
    {
        var first = new Context().Start();
        first.InjectionBinder.Bind<string>().ToValue("first").CrossContext();
        var waiting = new SceneObject("waiting").AddComponent<GreetingView>();
        // From here on, objects made without a runtime belong to this newer game.
        using var other = new HeadlessHost();
        var early = new SceneObject("early in the other game").AddComponent<GreetingView>();

        // The other game starts with nothing of the first: no main context, no shared binding.
        Assert.Null(Context.Main);
        Assert.False(early.IsRegistered);
        var second = new Context();
        Assert.Throws<InjectionException>(() => second.InjectionBinder.GetInstance<string>());
        second.InjectionBinder.Bind<string>().ToValue("second");
        second.Start();
        Assert.Same(second, Context.Main);
        Assert.Same(second, early.Context);
        Assert.Equal("second", early.Greeting);

        // A view of the first game still finds the first game's context.
        var late = new SceneObject(host.Runtime, "late in the first game").AddComponent<GreetingView>();
        // The runtime passed to SceneObject picks the game, even though the other host is newer.
        Assert.Same(first, late.Context);
        Assert.Equal("first", late.SeenAtAwake);
        Assert.Same(first, waiting.Context);
    }

    public sealed class GreetingView : View
    {
        [Inject]
        public string Greeting { get; set; } = "";

        public string? SeenAtAwake { get; private set; }

        public string? SeenAtStart { get; private set; }

        protected override void OnAwake() => SeenAtAwake = Greeting;

        protected override void Start() => SeenAtStart = Greeting;
    }

    public sealed class LevelParent : InjectableView<LevelParent>
    {
    }
}
