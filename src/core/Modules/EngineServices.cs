using Engine;
using Engine.Audio;
using Engine.Cameras;
using Engine.Haptics;
using Engine.HouseAds;
using Engine.Injection;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;
using Engine.Ui;

namespace Korvane.Core;

/// <summary>
/// The engine's services of one runtime, bound in its application context so module code receives them with
/// [Inject] instead of reaching for the runtime. The per-system services are made on first request, as the
/// runtime would make them.
/// </summary>
public static class EngineServices
{
    public static void Bind(IInjectionBinder binder, GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(binder);
        ArgumentNullException.ThrowIfNull(runtime);
        binder.Bind<GameRuntime>().ToValue(runtime);
        binder.Bind<Clock>().ToValue(runtime.Clock);
        binder.Bind<SceneSystem>().ToValue(runtime.Scenes);
        binder.Bind<RoutineRunner>().ToValue(runtime.Routines);
        binder.Bind<ResourceStore>().ToValue(runtime.Resources);
        binder.Bind<PreferenceStore>().ToValue(runtime.Prefs);
        binder.Bind<MainThreadContext>().ToValue(runtime.MainThread);
        // The one place in module code that reaches the runtime's services: it binds them for everyone else.
#pragma warning disable RS0030
        binder.Bind<PhysicsWorld>().ToFactory(() => PhysicsWorld.Of(runtime));
        binder.Bind<InputSystem>().ToFactory(() => InputSystem.Of(runtime));
        binder.Bind<AudioSystem>().ToFactory(() => AudioSystem.Of(runtime));
        binder.Bind<IHaptics>().ToFactory(() => HapticsService.Of(runtime));
        binder.Bind<TweenManager>().ToFactory(() => TweenManager.Of(runtime));
        binder.Bind<CameraSystem>().ToFactory(() => CameraSystem.Of(runtime));
        binder.Bind<UiSystem>().ToFactory(() => UiSystem.Of(runtime));
        binder.Bind<HouseAdNetwork>().ToFactory(() => HouseAdNetwork.Of(runtime));
        binder.Bind<RenderWorld>().ToFactory(() => RenderWorld.Of(runtime));
        binder.Bind<ParticleWorld>().ToFactory(() => ParticleWorld.Of(runtime));
        binder.Bind<MeshBatches>().ToFactory(() => MeshBatches.Of(runtime));
        binder.Bind<RenderSettings>().ToFactory(() => RenderSettings.Of(runtime));
#pragma warning restore RS0030
    }
}
