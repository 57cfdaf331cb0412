/*
 * Wires up a small injection context by hand and uses it to open one sample window, with its fader
 * chosen by the demo argument. Build binds the services, registers the window's template and
 * leaves the opening to DemoStarter, whose Start calls the Begin action. The builder then creates
 * a SampleWindow from the template, and its OnAwake connects the buttons that the template
 * assigned. The order matters: argument before Build, bindings before instances, and template
 * before window.
 */
using System.Numerics;
using Engine;
using Engine.Injection;
using Engine.Rendering;
using Engine.Ui;
using Game.Flow;
using Korvane.Core;
using Korvane.Currencies;
using Korvane.Saves;
using Korvane.Ui;
using Korvane.Wallet;

namespace Pawmarch.Demos;

/// <summary>
/// The window system at a glance: a sample window opened by the builder over a small backdrop, with the coin
/// counter counting up to a reward. <c>--demo windows bottomup|rightleft|bump|clouds</c> opens it through that
/// fader, slowed down to three seconds so a screenshot catches it mid-way; <c>--demo windows popup</c> adds an info
/// pop-up over it.
/// </summary>
public sealed class WindowsDemo : IDemoScene, IDemoArgument
{
    /// <summary>
    /// Shared by the faders and the coin counter, so both are still moving at the same moment.
    /// </summary>
    private const float SlowSeconds = 3f;
    private static readonly Color Orange = new(1f, 0.62f, 0.18f);
    private static readonly Color Blue = new(0.25f, 0.63f, 1f);
    private string fader = "none";

    public string Name => "windows";

    public string ArgumentHelp => "a fader: none, bottomup, rightleft, bump or clouds; or popup (the window and an info pop-up over it)";

    public bool TrySetArgument(string argument)
    {
        // Lower-casing makes the argument case-insensitive, so "BottomUp" is accepted. The values
        // "none" and "popup" match no case in RegisterSampleWindow, so the window then gets no
        // fader component.
        fader = argument.ToLowerInvariant();
        return fader is "none" or "bottomup" or "rightleft" or "bump" or "clouds" or "popup";
    }

    public void Build(Scene scene)
    {
        var runtime = GameRuntime.Current;
        Scenery.SkyAndSun(new Vector3(0, 9, -10), new Vector3(0, 0, 12));
        Scenery.Platform(-5, 40);
        Scenery.GateRow(12, 12, "+10", "X2");
        var context = new Context(new SceneObject("Demo context")).Start();
        var binder = context.InjectionBinder;
        // Everything from here to the two installers only fills the binder. The GetInstance calls
        // come afterwards because they need these bindings to be in place.
        EngineServices.Bind(binder, runtime);
        binder.Bind<SaveRequested>().ToSingleton();
        binder.Bind<ISaveablesRegistry>().To<SaveablesRegistry>().ToSingleton();
        binder.Bind<GameSceneLoaded>().ToSingleton();
        binder.Bind<GameStartedAwaiter>().ToSingleton();
        binder.Bind<WalletConfig>().ToValue(new WalletConfig());
        new UiInstaller().ExecuteAfterBind(binder, context.CommandBinder);
        new WalletInstaller().ExecuteAfterBind(binder, context.CommandBinder);
        binder.GetInstance<MoneyFactory>().Register<Coin>();
        // The result is dropped on purpose: asking for the singleton creates it now, ahead of the
        // GameSceneLoaded dispatch in Begin.
        binder.GetInstance<GameStartedAwaiter>();

        var root = WindowTemplates.CreateRoot();
        // Covering the screen gets half of the slow time, 1.5 s.
        CloudsTransition.Create().animator!.coverSeconds = SlowSeconds / 2;
        var counter = Game.Pawmarch.Ui.CurrencyIndicator.Create(root.Transform, icons: Icons.Get<WalletIcons>());
        counter.countSeconds = SlowSeconds;
        // The fader name is handed over here and captured by the template callback, so the
        // argument must already have been set.
        RegisterSampleWindow(runtime.Resources, fader);

        var wallet = binder.GetInstance<IWallet>();
        var builder = binder.GetInstance<UiBuilder>();
        var starter = new SceneObject("Demo starter").AddComponent<DemoStarter>();
        // Only stored here and run later from DemoStarter.Start. The scene-loaded signal goes out
        // first, then the 1500 coins are added to the wallet, then the window is created; the
        // pop-up comes last so that it lies over the window.
        starter.Begin = () =>
        {
            binder.GetInstance<GameSceneLoaded>().Dispatch();
            wallet.Add(new Money(Coin.Instance, 1500), "CoinsAfterLevel");
            builder.CreateWindow<SampleWindow>(UiRootType.Local);
            if (fader == "popup")
            {
                builder.ShowInfoPopUp("Hello from the info pop-up");
            }
        };
    }

    /// <summary>
    /// Describes how to fill the window's object rather than opening anything: the callback adds
    /// the panel, texts, buttons and fader, and CreateWindow later works from what was registered.
    /// The method is static, so the fader comes in as a parameter.
    /// </summary>
    private static void RegisterSampleWindow(ResourceStore store, string fader) =>
        WindowTemplates.Register<SampleWindow>(store, (obj, window) =>
        {
            window.showBackground = true;
            var panel = UiFactory.CreateImage(obj.Transform, "Panel", WindowTemplates.PanelColor, 48);
            panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, 900));
            var title = UiFactory.CreateLabel(panel.Transform, "Title", "Sample window", 84);
            title.RectTransform.Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(-60, 110));
            // The +1500 is fixed text and has to be kept in step with the amount Begin adds to the
            // wallet.
            var body = UiFactory.CreateLabel(panel.Transform, "Body", "Made from its template, injected,\nshown through its fader.\n\n<color=#FFD23F>+1500</color> coins counted up above.", 46);
            body.Wrap = true;
            body.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(-100, 360));
            var popUp = UiFactory.CreateButton(panel.Transform, "Pop-up", "Pop-up", Blue, 54, 40);
            popUp.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-200, 70), new Vector2(340, 140));
            var close = UiFactory.CreateButton(panel.Transform, "Close", "Close", Orange, 54, 40);
            close.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(200, 70), new Vector2(340, 140));
            // These two assignments are what OnAwake connects to actions; a button left unassigned
            // would be drawn but do nothing when clicked.
            window.close = close;
            window.popUp = popUp;
            switch (fader)
            {
                case "bottomup":
                    var up = obj.AddComponent<BottomUpFader>();
                    (up.delta, up.duration) = (1400, SlowSeconds);
                    break;
                case "rightleft":
                    var side = obj.AddComponent<RightLeftFader>();
                    (side.delta, side.duration) = (1100, SlowSeconds);
                    break;
                case "bump":
                    var bump = obj.AddComponent<BumpCrossFader>();
                    (bump.scale, bump.time) = (0.3f, SlowSeconds);
                    break;
                case "clouds":
                    obj.AddComponent<CloudsFader>().duration = SlowSeconds;
                    break;
            }
        });

    /// <summary>Starts the demo one frame in, once every view of the scene has been injected.</summary>
    private sealed class DemoStarter : Component
    {
        public Action? Begin { get; set; }

        /// <summary>
        /// With no Begin assigned, Start does nothing.
        /// </summary>
        protected override void Start() => Begin?.Invoke();
    }
}

/// <summary>The demo's window: its close button closes it, its other button shows an info pop-up.</summary>
public sealed class SampleWindow : Window
{
    public Button? close;
    public Button? popUp;

    [Inject]
    public UiBuilder UiBuilder { get; set; } = null!;

    public override bool CloseOnBackgroundClick => true;

    protected override void OnAwake()
    {
        base.OnAwake();
        // Both buttons may be null, in which case no listener is added and the window can still be
        // closed by a click on its background.
        close?.OnClick.AddListener(Close);
        // UiBuilder is read when the button is clicked, not when the listener is added, so
        // injection need only be finished by the first click.
        popUp?.OnClick.AddListener(() => UiBuilder.ShowInfoPopUp("Hello from the info pop-up"));
    }
}
