/*
 * Builds the surroundings of the sound tests and takes them down again. The constructor works in a
 * fixed order: settings file, log capture, host, scene object, bindings, and last the game's sound
 * facade, which needs all of them. Tests then act through Facade, Sounds and Vibrations, move time
 * with Step, and read results from Mixer, SoundObjects, Haptics and Log. The two classes at the
 * end extend the module's settings and facade with a haptic of their own, as a game would.
 */
using Engine;
using Engine.Audio;
using Engine.Haptics;
using Engine.Injection;
using Korvane.Core;
using Newtonsoft.Json;

namespace Korvane.Sound.Tests;

/// <summary>
/// A headless runtime (20 ms frames) with a sound object in its scene and the sound module bound in a container,
/// over a content folder with the sound settings and a data folder that outlives the world (a restart is a new
/// world on the same data folder).
/// </summary>
public sealed class SoundWorld : IDisposable
{
    /// <summary>
    /// The two platforms have opposite defaults, so a test can tell which set was applied.
    /// </summary>
    public const string Settings = """
        {
          "androidDefaultSettings": { "musicEnabled": true, "soundEnabled": true, "vibrationEnabled": true },
          "iosDefaultSettings": { "musicEnabled": false, "soundEnabled": false, "vibrationEnabled": false },
          "music": { "clip": "sounds/theme", "volume": 0.5 },
          "tap": { "clip": "sounds/tap" },
          "tapVibro": "Selection",
          "gate": "MediumImpact"
        }
        """;

    private readonly InjectionBinder binder = new();

    public SoundWorld(string dataDir, string? settings = Settings, bool withView = true)
    {
        // Written with its namespace because Log alone means the property of this class.
        Engine.Log.ConsoleEnabled = false;
        Content = Directory.CreateTempSubdirectory("pawmarch-sound-").FullName;
        // Null leaves the file out altogether, which is how a test gets missing settings.
        if (settings != null)
        {
            Directory.CreateDirectory(Path.Combine(Content, "Settings"));
            File.WriteAllText(Path.Combine(Content, "Settings", "SoundSettingsData.json"), settings);
        }

        // Created before the host, so that messages from the start-up are captured too.
        Log = new LogCapture();
        Host = new HeadlessHost(0.02f, new RuntimeOptions { ContentRoot = Content, DataDir = dataDir });
        if (withView)
        {
            View = SoundsView.Create(AudioSystem.Of(Host.Runtime).Mixer);
        }

        EngineServices.Bind(binder, Host.Runtime);
        // Makes the settings file load as TestSoundSettings, so that its "gate" entry is read and
        // the cast in OnGate holds.
        SettingsResources.Of(Host.Runtime.Resources).RegisterConcrete<SoundSettingsData, TestSoundSettings>();
        new SoundModule().ExecuteAfterBind(binder, new CommandBinder(binder));
        binder.Bind<GameSounds>().To<TestGameSounds>().ToSingleton();
        Facade = (TestGameSounds)binder.GetInstance<GameSounds>();
    }

    public string Content { get; }

    public LogCapture Log { get; }

    public HeadlessHost Host { get; }

    public SoundsView? View { get; }

    public TestGameSounds Facade { get; }

    public Sounds Sounds => (Sounds)binder.GetInstance<ISounds>();

    public IVibrations Vibrations => binder.GetInstance<IVibrations>();

    public DesktopHaptics Haptics => (DesktopHaptics)binder.GetInstance<IHaptics>();

    public AudioMixer Mixer => AudioSystem.Of(Host.Runtime).Mixer;

    public int SoundObjects => View == null ? 0 : View.SceneObject.GetComponentsInChildren<SoundObject>().Count;

    /// <summary>
    /// NaN marks a level the mixer does not know, so a wrong name cannot pass for 0 or -80
    /// decibels.
    /// </summary>
    public float Level(string name) => Mixer.GetFloat(name, out var db) ? db : float.NaN;

    /// <summary>A new data folder that the caller deletes.</summary>
    public static string NewDataDir() => Directory.CreateTempSubdirectory("pawmarch-sound-data-").FullName;

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        // The host goes first, since it works on the content folder deleted below. The data folder
        // is left to the caller, who may open another world on it.
        Host.Dispose();
        Log.Dispose();
        Directory.Delete(Content, recursive: true);
    }
}

public sealed class TestSoundSettings : SoundSettingsData
{
    [JsonProperty("gate")]
    public HapticPreset Gate { get; set; }
}

public sealed class TestGameSounds : GameSounds
{
    public AudioClip? TapClip => Settings.Tap?.Clip;

    public void OnGate() => Haptic(((TestSoundSettings)Settings).Gate);

    /// <summary>
    /// Has to be the derived type as well, or OnGate would fail on its cast when the settings could
    /// not be loaded.
    /// </summary>
    protected override SoundSettingsData MakeFallbackSettings() => new TestSoundSettings();
}
