using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Flow;
using Game.LevelBased;
using Korvane.Core;
using Korvane.Ui;
using Korvane.Wallet.Views;

namespace Game.Pawmarch;

/// <summary>What the game scene holds when it loads: the camera, the sun, the ground, the level parent, the
/// interface root and the clouds transition.</summary>
public static class GameScene
{
    public const string LevelParentName = "Level";

    public static void Build(Scene scene)
    {
        new SceneObject("GameSceneChecker").AddComponent<GameSceneChecker>();

        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 9, -12);
        camera.Transform.EulerAngles = new Vector3(30, 0, 0);
        camera.ClearColor = new Color(0.47f, 0.72f, 0.96f);
        camera.HorizonColor = new Color(0.86f, 0.93f, 0.99f);

        var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);

        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.25f, 20);
        ground.Transform.LocalScale = new Vector3(10, 0.5f, 60);
        ground.AddComponent<MeshRenderer>().Color = new Color(0.56f, 0.80f, 0.42f);

        // The level commands place each level's area under this object.
        new SceneObject(LevelParentName).AddComponent<TemplateLevelParent>();

        // Windows open under this root; the clouds hide window changes that ask for them.
        WindowTemplates.CreateRoot();
        CloudsTransition.Create();
        if ((AppRoot.RunningBuild & BuildType.Debug) != 0)
        {
            CurrencyDebugPanel.Create();
        }
    }
}
