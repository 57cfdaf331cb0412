using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Rendering;
using Game.Flow;
using Game.Pawmarch;
using Korvane.Core;
using Korvane.Sound;

namespace Pawmarch.Flow;

/// <summary>Starts the game: loads the module assemblies, defines the scenes and loads the first one.</summary>
public static class GameBoot
{
    /// <summary>
    /// The module assemblies this executable references (see <see cref="ModuleAssemblyAttribute"/>), in reference
    /// order. A referenced assembly is only loaded when first used, so they are loaded here explicitly; equal
    /// priorities install in this order.
    /// </summary>
    public static IReadOnlyList<string> ModuleAssemblies { get; } = typeof(GameBoot).Assembly
        .GetCustomAttributes<ModuleAssemblyAttribute>()
        .Select(a => a.Name)
        .ToArray();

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

    /// <summary>Loads every listed module; one that cannot load is an error line and the others still load.</summary>
    public static void LoadModuleAssemblies(IEnumerable<string>? names = null)
    {
        foreach (var name in names ?? ModuleAssemblies)
        {
            try
            {
                Assembly.Load(new AssemblyName(name));
            }
            catch (Exception e) when (e is FileNotFoundException or BadImageFormatException or FileLoadException)
            {
                Log.Error($"The module assembly {name} could not be loaded: {e.Message}");
            }
        }
    }

    public static void DefineScenes(SceneSystem scenes)
    {
        scenes.Register(Scenes.Splash, BuildSplash);
        scenes.Register(Scenes.Loader, BuildLoader);
        scenes.Register(Scenes.Game, GameScene.Build);
    }

    private static void BuildSplash(Scene scene)
    {
        new SceneObject("InitialSplash").AddComponent<InitialSplash>();

        // Kept across every later scene: the theme's source and the mixer the sound switches drive.
        SoundsView.Create(Engine.Audio.AudioSystem.Of(GameRuntime.Current).Mixer);
        AddSplashPanel("Start splash");
    }

    private static void BuildLoader(Scene scene)
    {
        new SceneObject("AppRoot").AddComponent<AppRoot>();
        AddSplashPanel("Splash").AddComponent<SimpleSplash>();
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

/// <summary>Names a module assembly the executable references; the build writes one per reference under src/.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ModuleAssemblyAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
