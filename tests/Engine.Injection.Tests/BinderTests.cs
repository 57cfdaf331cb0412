/*
 * Exercises the injection binder from binding to finished object: lifetimes, factories, named
 * keys, sharing between contexts, constructor and property filling, and the errors for missing or
 * circular dependencies. Each test binds keys first, then asks through GetInstance or Inject and
 * checks the identity or contents of what comes back. The nested types at the bottom are the
 * things being built, each shaped for one rule. Only the creation counter on Counted is static;
 * the rest of the state belongs to the test's own binder.
 */
namespace Engine.Injection.Tests;

public sealed class BinderTests
{
    /// <summary>
    /// xUnit builds a new test class instance for each test, so bindings made in one test are not
    /// seen by another.
    /// </summary>
    private readonly InjectionBinder binder = new(new InjectionBinder());

    [Fact]
    public void A_singleton_is_made_once_and_only_when_first_asked_for()
    {
        // The counter is static and other tests also create Counted, so it has to start from zero
        // here.
        Counted.Made = 0;
        binder.Bind<ICounted>().To<Counted>().ToSingleton();
        Assert.Equal(0, Counted.Made);

        var first = binder.GetInstance<ICounted>();
        var second = binder.GetInstance<ICounted>();

        Assert.Same(first, second);
        Assert.Equal(1, Counted.Made);
    }

    [Fact]
    public void A_factory_binding_hands_out_its_object_made_on_first_request_and_leaves_it_uninjected()
    {
        // Nothing answers the target's strings: filling it would throw.
        var calls = 0;
        binder.Bind<NamedTarget>().ToFactory(() =>
        {
            calls++;
            return new NamedTarget();
        });
        // Binding alone must not run the factory; the count moves to 1 at the first request and
        // stays there at the second.
        Assert.Equal(0, calls);

        var first = binder.GetInstance<NamedTarget>();

        Assert.Same(first, binder.GetInstance<NamedTarget>());
        Assert.Equal(1, calls);
        Assert.Equal("", first.Plain);
    }

    [Fact]
    public void A_type_binding_makes_a_new_object_per_request()
    {
        binder.Bind<ICounted>().To<Counted>();
        Assert.NotSame(binder.GetInstance<ICounted>(), binder.GetInstance<ICounted>());
    }

    [Fact]
    public void Values_and_names_answer_their_own_keys()
    {
        binder.Bind<string>().ToValue("plain");
        binder.Bind<string>().ToValue("left").ToName("L");
        binder.Bind<string>().ToValue("right").ToName("R");

        // The unnamed string goes to Plain, while the names L and R pick the other two, so three
        // bindings of one type do not collide.
        var target = binder.Inject(new NamedTarget());

        Assert.Equal(("plain", "left", "right"), (target.Plain, target.Left, target.Right));
        Assert.Equal("left", binder.GetInstance<string>("L"));
    }

    [Fact]
    public void Cross_context_bindings_are_shared_by_every_context()
    {
        var shared = new InjectionBinder();
        var a = new Context(null, shared);
        var b = new Context(null, shared);
        // Only this binding is marked CrossContext, so b finds it through the binder both contexts
        // were given. The string bound next lacks the mark and stays invisible to b.
        a.InjectionBinder.Bind<ICounted>().To<Counted>().ToSingleton().CrossContext();
        a.InjectionBinder.Bind<string>().ToValue("only in a");

        Assert.Same(a.InjectionBinder.GetInstance<ICounted>(), b.InjectionBinder.GetInstance<ICounted>());
        Assert.False(b.InjectionBinder.HasBinding(typeof(string)));
    }

    [Fact]
    public void Post_construction_runs_after_every_property_base_class_first()
    {
        binder.Bind<string>().ToValue("text");
        binder.Bind<ICounted>().To<Counted>();

        var target = binder.Inject(new DerivedTarget());

        // Each step records whether all members were filled when it ran.
        Assert.Equal(new[] { "base:True", "derived:True" }, target.Steps);
    }

    [Fact]
    public void Constructor_parameters_are_resolved()
    {
        // Both are singletons, which is what lets the assertion compare identities; with a plain
        // type binding each request would give a different Counted.
        binder.Bind<ICounted>().To<Counted>().ToSingleton();
        binder.Bind<WithConstructor>().ToSingleton();

        Assert.Same(binder.GetInstance<ICounted>(), binder.GetInstance<WithConstructor>().Dependency);
    }

    [Fact]
    public void A_missing_binding_names_the_key_and_who_asked()
    {
        binder.Bind<NeedsMissing>().ToSingleton();

        var e = Assert.Throws<InjectionException>(() => binder.GetInstance<NeedsMissing>());

        Assert.Contains("No binding for IMissing (name \"deep\")", e.Message);
        Assert.Contains("NeedsMissing.Missing", e.Message);
    }

    [Fact]
    public void A_failed_singleton_stays_unmade_and_can_be_made_once_its_binding_exists()
    {
        binder.Bind<NeedsMissing>().ToSingleton();
        // The failed attempt must not be kept as the singleton, or the later request would return
        // an object whose Missing was never filled.
        Assert.Throws<InjectionException>(() => binder.GetInstance<NeedsMissing>());

        // The name has to match the one in the Inject attribute on NeedsMissing; an unnamed
        // binding would be a different key.
        binder.Bind<IMissing>().To<Missing>().ToName("deep");

        Assert.NotNull(binder.GetInstance<NeedsMissing>().Missing);
    }

    /// <summary>
    /// The first case closes its loop through injected properties, the second through a constructor
    /// parameter. The chain starts at the requested type and ends where that type comes up again.
    /// </summary>
    [Theory]
    [InlineData(typeof(CycleA), "Dependency cycle: CycleA -> CycleB -> CycleA")]
    [InlineData(typeof(SelfCycle), "Dependency cycle: SelfCycle -> SelfCycle")]
    public void A_dependency_cycle_fails_with_its_chain(Type start, string message)
    {
        binder.Bind<CycleA>().ToSingleton();
        binder.Bind<CycleB>().ToSingleton();
        binder.Bind<SelfCycle>().ToSingleton();

        var e = Assert.Throws<InjectionException>(() => binder.GetInstance(start));

        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_lazy_reference_asks_on_first_read_and_keeps_the_answer()
    {
        var holder = binder.Inject(new LazyHolder());
        Assert.False(holder.Later.IsValueCreated);

        // Bound after the holder was injected: the lazy reference still finds it.
        binder.Bind<ICounted>().To<Counted>();
        var first = holder.Later.Value;

        Assert.Same(first, holder.Later.Value);
    }

    [Fact]
    public void Signals_are_one_object_per_key_without_a_binding()
    {
        // Ping derives from Signal, and that is enough for the binder to make it and keep it
        // without a Bind call.
        Assert.Same(binder.GetInstance<Ping>(), binder.GetInstance<Ping>());
    }

    public interface ICounted
    {
    }

    public interface IMissing
    {
    }

    public sealed class Counted : ICounted
    {
        public Counted() => Made++;

        public static int Made { get; set; }
    }

    public sealed class Missing : IMissing
    {
    }

    public sealed class NamedTarget
    {
        [Inject]
        public string Plain { get; set; } = "";

        [Inject("L")]
        public string Left { get; set; } = "";

        /// <summary>
        /// The private setter shows that injection also reaches properties that outside code cannot
        /// assign.
        /// </summary>
        [Inject("R")]
        public string Right { get; private set; } = "";
    }

    public class BaseTarget
    {
        public List<string> Steps { get; } = new();

        [Inject]
        public string Text { get; set; } = null!;

        /// <summary>
        /// True only once both the public and the protected property are set, so a post-construct
        /// step that ran too early would record False.
        /// </summary>
        protected bool AllFilled => Text != null && Counted != null;

        [Inject]
        protected ICounted? Counted { get; set; }

        [PostConstruct]
        public void BaseReady() => Steps.Add("base:" + AllFilled);
    }

    public sealed class DerivedTarget : BaseTarget
    {
        [PostConstruct]
        public void DerivedReady() => Steps.Add("derived:" + AllFilled);
    }

    public sealed class WithConstructor(ICounted dependency)
    {
        public ICounted Dependency => dependency;
    }

    public sealed class NeedsMissing
    {
        [Inject("deep")]
        public IMissing Missing { get; set; } = null!;
    }

    public sealed class CycleA
    {
        [Inject]
        public CycleB B { get; set; } = null!;
    }

    public sealed class CycleB
    {
        [Inject]
        public CycleA A { get; set; } = null!;
    }

    /// <summary>
    /// Needs an instance of itself before it can be constructed, so no order of creation can
    /// satisfy it.
    /// </summary>
    public sealed class SelfCycle(SelfCycle inner)
    {
        public SelfCycle Inner => inner;
    }

    public sealed class LazyHolder
    {
        [Inject]
        public LazyInject<ICounted> Later { get; set; } = null!;
    }

    public sealed class Ping : Signal
    {
    }
}
