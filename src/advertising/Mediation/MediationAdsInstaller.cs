using Engine;
using Korvane.Core;

namespace Korvane.Advertising.Mediation;

/// <summary>The mediation module: the provider over the house network, in every build.</summary>
[AutoInstalledModule]
public sealed class MediationAdsInstaller : ModuleInstaller
{
    public override string Name => "Korvane.Advertising.Mediation";

    protected override IEnumerable<ModuleVerificationResult> FindModuleErrors()
    {
        // The module always verifies: advertising problems never stop the game.
        // Verification comes before any binding: the resources are the running game's.
        var store = Resources.StoreIfRunning;
        var settings = store == null ? null : MediationSettings.Load(store);
        if (settings == null)
        {
            Log.Error("Mediation settings is missing. Mediation will not work properly");
        }
        else if (!settings.Validate())
        {
            Log.Error("Mediation configuration parameters is missing. Mediation will not work properly");
        }

        yield return ModuleVerificationResult.Verified;
    }

    protected override void ExecuteAfterBind()
    {
        var binder = InjectionBinder!;
        binder.Bind<IAdProvider>().To<MediationAdProvider>();
        binder.Bind<HouseAdsSettingsHolder>().ToSingleton();
    }
}
