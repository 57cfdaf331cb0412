using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Rendering;
using Game.Flow;
using Korvane.Core;

namespace Pawmarch.Flow;

/// <summary>Starts the game: loads the module assemblies, defines the scenes and loads the first one.</summary>
public static class GameBoot
{
    /// <summary>
    /// The module assemblies in the order discovery sees them. A referenced assembly is only loaded when first
    /// used, so they are loaded here explicitly; equal priorities install in this order.
    /// </summary>
    public static readonly string[] ModuleAssemblies =
    [
        "Korvane.Core",
        "Korvane.Configs",
        "Korvane.Analytics",
        "Game.Analytics",
        "Korvane.Saves",
        "Korvane.Sound",
        "Korvane.Advertising",
        "Korvane.DebugPanel",
        "Korvane.Ui",
        "Korvane.Wallet",
        "Ostrega.Input",
        "Game.LevelBased",
        "Game.Pawmarch",
    ];

    public static readonly Color SplashColor = new(0.98f, 0.66f, 0.25f);

    /// <param name="debug">Run as a debug build: installers marked for debug builds only become active.</param>
    public static void Start(GameRuntime runtime, bool debug)
    {
        AppRoot.RunningBuild = debug ? BuildType.Debug : BuildType.Release;
        AppRoot.Inited = false;
        LoadModuleAssemblies();
        DefineScenes(runtime.Scenes);
        runtime.Scenes.LoadSceneAsync(Scenes.Splash, LoadSceneMode.Single);
    }

    public static void LoadModuleAssemblies()
    {
        foreach (var name in ModuleAssemblies)
        {
            try
            {
                Assembly.Load(new AssemblyName(name));
            }
            catch (FileNotFoundException)
            {
                // Modules not built into this executable yet.
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException)
            {
                Log.Error($"The module assembly {name} could not be loaded: {e.Message}");
            }
        }
    }

    public static void DefineScenes(SceneSystem scenes)
    {
        scenes.Register(Scenes.Splash, BuildSplash);
        scenes.Register(Scenes.Loader, BuildLoader);
        scenes.Register(Scenes.Game, BuildGame);
    }

    private static void BuildSplash(Scene scene)
    {
        new SceneObject("InitialSplash").AddComponent<InitialSplash>();
        AddSplashPanel("Start splash");
    }

    private static void BuildLoader(Scene scene)
    {
        new SceneObject("AppRoot").AddComponent<AppRoot>();
        AddSplashPanel("Splash").AddComponent<SimpleSplash>();
    }

    private static void BuildGame(Scene scene)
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
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.Color = new Color(0.56f, 0.80f, 0.42f);
    }

    // A camera looking at empty sky fills the window with the splash colour, in front of every other camera.
    private static SceneObject AddSplashPanel(string name)
    {
        var panel = new SceneObject(name);
        var camera = panel.AddComponent<Camera>();
        camera.Depth = 100;
        camera.ClearColor = SplashColor;
        camera.Transform.Position = new Vector3(0, 100_000, 0);
        camera.Transform.EulerAngles = new Vector3(-90, 0, 0);

        var title = new SceneObject("Title", panel.Transform).AddComponent<ScreenText>();
        title.Text = "Pawmarch";
        title.FontSize = 150;
        title.Position = new Vector2(0.5f, 0.45f);
        title.Order = 100;
        return panel;
    }
}
