/*
 * Binds the input services as singletons and, once the module is prepared, starts the hot key
 * checks in debug builds.
 */
using Engine.Injection;
using Korvane.Core;

namespace Ostrega.Input;

[AutoInstalledModule]
public class InputInstaller : ModuleInstaller
{
    public override string Name => "Ostrega.Input";

    public override IModuleInitializer? LogicInitializer => new Initializer();

    protected override void ExecuteAfterBind()
    {
        // Singletons matter here: JoystickView writes its size and threshold into the same
        // Joystick that other classes get injected.
        InjectionBinder!.Bind<IInputProvider>().To<InputProvider>().ToSingleton();
        InjectionBinder.Bind<IHotKeyDebug>().To<HotKeyDebug>().ToSingleton();
        InjectionBinder.Bind<Joystick>().To<Joystick>().ToSingleton();
    }

    /// <summary>Checks the debug hot keys in debug builds; release builds register them and never poll.</summary>
    public sealed class Initializer : IModuleInitializer
    {
        [Inject]
        public IHotKeyDebug HotKeyDebug { get; set; } = null!;

        public void Prepare()
        {
            // StartChecking is not part of IHotKeyDebug, hence the test for the concrete class;
            // with any other implementation bound, no polling starts.
            if (AppRoot.RunningBuild == BuildType.Debug && HotKeyDebug is HotKeyDebug service)
            {
                service.StartChecking();
            }
        }
    }
}
