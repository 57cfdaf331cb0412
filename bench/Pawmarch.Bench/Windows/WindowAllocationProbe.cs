/*
 * Sets up the game's injection context in a headless host, opens a window built from a template
 * registered here, and measures steady frames while it stays open. Bindings and installers come
 * first, then the interface root and template, then the coins, and last the window, because each
 * step uses what the ones before it registered. Run repeats this with a different delegate for
 * adding a fader to the window object, so each table row isolates one fader.
 */
using Engine;
using Engine.Injection;
using Engine.Input;
using Engine.Ui;
using Game.Flow;
using Korvane.Core;
using Korvane.Currencies;
using Korvane.Saves;
using Korvane.Ui;
using Korvane.Wallet;
using Korvane.Wallet.Views;

namespace Pawmarch.Bench.Windows;

/// <summary>
/// Bytes allocated per frame with a window open (opened through the builder, its fade finished), a coin indicator
/// that has counted to its balance, and a price label checked against the wallet every frame, while a scripted mouse
/// moves over the window.
/// </summary>
public sealed class WindowAllocationProbe : IBenchProbe
{
    private const int WarmFrames = 300;
    private const int Frames = 2000;

    public string Name => "windows";

    public void Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        Console.WriteLine("| scene | fader | bytes per frame | gen-0 GCs | headless frame, ms |");
        Console.WriteLine("|---|---|---|---|---|");
        Measure("default", root => { });
        Measure("bump", root => root.AddComponent<BumpCrossFader>());
        Measure("bottom up", root => root.AddComponent<BottomUpFader>().delta = 300);
        Measure("clouds", root => root.AddComponent<CloudsFader>());
        Console.WriteLine($"({Frames} steady frames after {WarmFrames} warm-up frames; the window, a coin indicator and a price label on screen, the scene's clouds transition idle)");
    }

    private static void Measure(string fader, Action<SceneObject> addFader)
    {
        // Context state is static and Measure runs several times in one process, so each run
        // starts by clearing it.
        Context.ResetAll();
        using var host = new HeadlessHost(1f / 60f);
        var input = ScriptedInput.For(host.Runtime);
        var context = new Context(new SceneObject("Context")).Start();
        var binder = context.InjectionBinder;
        EngineServices.Bind(binder, host.Runtime);
        binder.Bind<SaveRequested>().ToSingleton();
        binder.Bind<ISaveablesRegistry>().To<SaveablesRegistry>().ToSingleton();
        binder.Bind<GameSceneLoaded>().ToSingleton();
        binder.Bind<GameStartedAwaiter>().ToSingleton();
        binder.Bind<WalletConfig>().ToValue(new WalletConfig());
        new UiInstaller().ExecuteAfterBind(binder, context.CommandBinder);
        new WalletInstaller().ExecuteAfterBind(binder, context.CommandBinder);
        binder.GetInstance<MoneyFactory>().Register<Coin>();
        // The result is dropped on purpose: asking for the singleton creates it, so it already
        // exists when the scene-loaded signal is dispatched next.
        binder.GetInstance<GameStartedAwaiter>();
        binder.GetInstance<GameSceneLoaded>().Dispatch();

        var root = WindowTemplates.CreateRoot();
        CloudsTransition.Create();
        WindowTemplates.Register<ProbeWindow>(host.Runtime.Resources, (obj, window) =>
        {
            window.showBackground = true;
            var panel = UiFactory.CreateImage(obj.Transform, "Panel", WindowTemplates.PanelColor, 48);
            panel.RectTransform.Stretch(100, 500, 100, 500);
            UiFactory.CreateLabel(panel.Transform, "Title", "Probe", 80);
            UiFactory.CreateButton(panel.Transform, "Button", "Press", Color.White).RectTransform.Stretch(200, 100, 200, 900);
            var price = UiFactory.CreateLabel(panel.Transform, "Price", "", 50);
            // The price source goes on the label's object before the PriceIndicator that needs it.
            price.SceneObject.AddComponent<ProbePrice>();
            price.SceneObject.AddComponent<PriceIndicator>().text = price;
            addFader(obj);
        });
        var counter = Game.Pawmarch.Ui.CurrencyIndicator.Create(root.Transform);
        // Added after the indicator exists, so it has a change to count up to; the warm-up's 5 s
        // of game time gives the count and the window's fade time to finish.
        binder.GetInstance<IWallet>().Add(new Money(Coin.Instance, 1234), "CoinsAfterLevel");
        host.Step();
        binder.GetInstance<UiBuilder>().CreateWindow<ProbeWindow>(UiRootType.Local);

        var frame = 0;
        void Frame()
        {
            frame++;
            var t = frame * 0.05f;
            // The mouse only moves and never presses, so the window's button is not clicked and
            // the scene stays the same throughout.
            input.MoveMouse(new System.Numerics.Vector2(270 + (MathF.Sin(t) * 250), 480 + (MathF.Cos(t * 0.7f) * 450)));
            host.Step();
        }

        for (var i = 0; i < WarmFrames; i++)
        {
            Frame();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        var collections = GC.CollectionCount(0);
        // The host's running total is saved here and subtracted later, which keeps warm-up frames
        // out of the mean.
        var ms = host.TotalFrameMilliseconds;
        for (var i = 0; i < Frames; i++)
        {
            Frame();
        }

        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
        var mean = (host.TotalFrameMilliseconds - ms) / Frames;
        // The counter's text is printed so a reader can check that it had reached the balance. The
        // byte figure is already computed, so building this string does not affect it.
        Console.WriteLine($"| window open, indicator idle ({counter.counter!.Text}) | {fader} | {bytes:0.##} | {GC.CollectionCount(0) - collections} | {mean:0.000} |");
    }

    /// <summary>
    /// Empty because the type serves only as the key that links the registered template to
    /// CreateWindow.
    /// </summary>
    private sealed class ProbeWindow : Window
    {
    }

    private sealed class ProbePrice : Component, IHasPrice
    {
        /// <summary>
        /// Below the 1,234 coins added, and nothing here spends any, so the affordability check
        /// gives the same answer every frame.
        /// </summary>
        public Money Price => new(Coin.Instance, 120);
    }
}
