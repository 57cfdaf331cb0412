/*
 * Adds the settings loader to the resource store and binds a singleton installation id, which its
 * constructor reads from preferences or generates and saves.
 */
using Engine;

namespace Korvane.Core;

public interface IUniversalUserIdStorage
{
    string Uuid { get; }
}

/// <summary>An id of this installation, made once and kept in the preference store.</summary>
public sealed class PreferenceUniversalUserIdStorage : IUniversalUserIdStorage
{
    public const string Key = "korvane.core.uuid";

    public PreferenceUniversalUserIdStorage()
    {
        // An empty stored value counts as missing and gets replaced.
        if (Prefs.HasKey(Key) && Prefs.GetString(Key) is { Length: > 0 } stored)
        {
            Uuid = stored;
            return;
        }

        // Fifteen of the GUID's 16 bytes make exactly 20 Base64 characters without padding, so the
        // id has 21.
        Uuid = "u" + Convert.ToBase64String(Guid.NewGuid().ToByteArray(), 0, 15);
        Prefs.SetString(Key, Uuid);
        Prefs.Save();
    }

    public string Uuid { get; }
}

[AutoInstalledModule]
public sealed class CoreInstaller : ModuleInstaller
{
    public override string Name => "Korvane.Core";

    public override Priority Priority => Priority.Highest;

    protected override void ExecuteAfterBind()
    {
        // InjectionBinder is non-null here because the two-argument ExecuteAfterBind assigns it
        // before calling this overload.
        SettingsResources.EnsureInstalled(InjectionBinder!.GetInstance<ResourceStore>());
        InjectionBinder!.Bind<IUniversalUserIdStorage>().To<PreferenceUniversalUserIdStorage>().ToSingleton();
    }
}
