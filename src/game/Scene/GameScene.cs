/*
 * Fills the scene with objects built in code. Build goes from the main camera, light and ground to
 * the camera rigs, then the level parent, the steering and start helpers, and last the interface.
 * BuildCameras takes the main camera that Build has just made and gives it, the virtual cameras
 * and the shake presets to one controller, with Rig assembling each virtual camera. Two parts
 * depend on the run: the autopilot on the play settings, the debug tools on the build type.
 */
using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Rendering;
using Engine.Tweening;
using Engine.Ui;
using Game.Flow;
using Game.LevelBased;
using Game.Pawmarch.Ui;
using Korvane.Core;
using Korvane.Ui;
using Korvane.Wallet.Views;

namespace Game.Pawmarch;

/// <summary>What the game scene holds when it loads: the cameras, the sun, the ground, the level parent, the
/// interface root and the clouds transition.</summary>
public static class GameScene
{
    public const string LevelParentName = "Level";

    public static void Build(Scene scene)
    {
        new SceneObject("GameSceneChecker").AddComponent<GameSceneChecker>();

        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        // The virtual cameras all start switched off, so this pose holds until the first switch to
        // one of them.
        camera.Transform.Position = new Vector3(0, 9, -12);
        camera.Transform.EulerAngles = new Vector3(30, 0, 0);
        camera.ClearColor = Color.FromHex("#5FA8F5");
        camera.HorizonColor = Color.FromHex("#DDEFFC");
        camera.SceneObject.AddComponent<CameraBlender>().DefaultBlend = new CameraBlend(0.8f, Ease.InOutQuad);

        var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);

        // The land far below the track.
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -8f, 150);
        // Built-in meshes are unit-sized around their object, so with the centre at z = 150 the
        // ground runs from z = -50 to 350, and from x = -80 to 80.
        ground.Transform.LocalScale = new Vector3(160, 1f, 400);
        ground.AddComponent<MeshRenderer>().Color = Color.FromHex("#8FCB6B");

        BuildCameras(camera);

        // The level commands place each level's area under this object, at the origin.
        new SceneObject(LevelParentName).AddComponent<TemplateLevelParent>();
        new SceneObject("Steering").AddComponent<KeyboardSteering>();
        // Both steering components can exist in every run: this one does nothing while the
        // settings' steering plan is empty, and both act only while a level is started.
        new SceneObject("Scripted steering").AddComponent<ScriptedSteering>();
        var autoStart = new SceneObject("Auto start");
        autoStart.AddComponent<AutoStarter>();
        // The flag is read once, here, so turning the autopilot on after the scene is built adds
        // no pilot.
        if (PlaySettings.Of(autoStart.Runtime) is { Autopilot: true } play)
        {
            var pilot = new SceneObject("Autopilot").AddComponent<Autopilot>();
            pilot.LevelsToPlay = play.AutopilotLevels;
            // The callback is looked up on each result, so one set after this point is still told;
            // with none set the result is dropped.
            pilot.LevelPlayed += result => play.AutopilotLevelPlayed?.Invoke(result);
        }

        // Windows open under this root; the clouds hide window changes that ask for them.
        WindowTemplates.CreateRoot();
        CloudsTransition.Create();
        new SceneObject("Window keys").AddComponent<WindowKeys>().Pause = PausePanel.Create();
        // The build type is tested as a flag, so a value that combines Debug with other bits also
        // gets these tools.
        if ((AppRoot.RunningBuild & BuildType.Debug) != 0)
        {
            CurrencyDebugPanel.Create();
            new SceneObject("Crowd debug keys").AddComponent<CrowdDebugKeys>();
        }
    }

    private static void BuildCameras(Camera main)
    {
        var root = new SceneObject("Cameras");
        var controller = root.AddComponent<GameCamerasController>();
        controller.MainCamera = main;
        controller.Cameras.Add(Rig<VirtualCamera>(root.Transform, "Home camera", CameraType.Home, new Vector3(0, 6, -9)));
        var game = Rig<GameCamera>(root.Transform, "Game camera", CameraType.Game, new Vector3(0, 10, -12));
        controller.Cameras.Add(game);
        controller.Cameras.Add(Rig<VirtualCamera>(root.Transform, "End camera", CameraType.End, new Vector3(9, 7, -6)));
        controller.Shakes.Add(new CameraShake
        {
            Type = CameraShakeType.Light,
            Noise = new CameraNoise { AmplitudeGain = 0.6f, FrequencyGain = 1.5f, ShakeNoise = NoiseProfile.Shake() },
            TransitionTime = 0.3f,
            Duration = 0.2f,
        });
        controller.Shakes.Add(new CameraShake
        {
            Type = CameraShakeType.Heavy,
            Noise = new CameraNoise { AmplitudeGain = 1.4f, FrequencyGain = 2f, ShakeNoise = NoiseProfile.Shake() },
            TransitionTime = 0.5f,
            Duration = 0.3f,
        });
    }

    // Each virtual camera starts switched off; the first switch to its type turns it on.
    private static T Rig<T>(Transform parent, string name, CameraType type, Vector3 offset)
        where T : VirtualCamera, new()
    {
        var obj = new SceneObject(name, parent);
        var rig = obj.AddComponent<CameraRig>();
        rig.PositionStage = new FollowStage { FollowOffset = offset, Damping = 0.25f };
        // Zero gains keep the rig still at rest; the shake presets carry their own gains.
        rig.NoiseStage = new NoiseStage { AmplitudeGain = 0f, FrequencyGain = 0f };
        rig.FieldOfView = 60f;
        var view = obj.AddComponent<T>();
        view.Type = type;
        view.Cm = rig;
        obj.SetActive(false);
        return view;
    }
}
