/*
 * Binds the window signals and the window builder as singletons, so everything injected from this
 * binder shares the same instances.
 */
using Engine;
using Engine.Injection;
using Korvane.Core;

namespace Korvane.Ui;

/// <summary>The window system: the four window signals and the builder; a built-in info pop-up template.</summary>
[AutoInstalledModule]
public sealed class UiInstaller : ModuleInstaller
{
    public override string Name => "Korvane.Ui";

    protected override void ExecuteAfterBind()
    {
        var injection = InjectionBinder!;
        injection.Bind<WindowOpening>().ToSingleton();
        injection.Bind<WindowOpened>().ToSingleton();
        injection.Bind<WindowClosed>().ToSingleton();
        injection.Bind<WindowClosing>().ToSingleton();
        injection.Bind<UiBuilder>().ToSingleton();
        // The default templates are registered in the runtime's resources, so without a bound
        // GameRuntime this step is skipped and the bindings above still stand.
        if (injection.HasBinding(typeof(GameRuntime)))
        {
            WindowTemplates.RegisterDefaults(injection.GetInstance<GameRuntime>().Resources);
        }
    }
}
