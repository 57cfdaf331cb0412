using System.Reflection;
using Engine;
using Engine.Rendering;
using Engine.Ui;

namespace Korvane.Tools;

/// <summary>Shows the game's version on the text beside it (an interface label or a screen text).</summary>
public class VersionIndicator : Component
{
    public string Prefix { get; set; } = "v";

    /// <summary>The running application's version, without the build's source revision.</summary>
    public static string ApplicationVersion
    {
        get
        {
            var assembly = Assembly.GetEntryAssembly() ?? typeof(VersionIndicator).Assembly;
            var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? assembly.GetName().Version?.ToString()
                ?? "0.0.0";
            var plus = version.IndexOf('+');
            return plus >= 0 ? version[..plus] : version;
        }
    }

    protected override void Awake()
    {
        var text = Prefix + ApplicationVersion;
        if (SceneObject.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
        else if (SceneObject.GetComponent<ScreenText>() is { } screenText)
        {
            screenText.Text = text;
        }
        else
        {
            Log.Warning($"The version indicator on '{SceneObject.Name}' has no text to show the version on");
        }
    }
}
