using Engine;
using Korvane.Core;

namespace Korvane.Advertising.Mediation;

/// <summary>The key and ad units of the mediation network ("MediationSettings" at the content root).</summary>
public sealed class MediationSettings
{
    public const string ResourceName = "MediationSettings";
    public const string DummyId = "replace_dummy_id";

    public string SdkKey { get; set; } = "";

    public string IosInterstitialAdUnitId { get; set; } = DummyId;

    public string IosRewardedAdUnitId { get; set; } = DummyId;

    public string IosBannerAdUnitId { get; set; } = DummyId;

    public string AndroidInterstitialAdUnitId { get; set; } = DummyId;

    public string AndroidRewardedAdUnitId { get; set; } = DummyId;

    public string AndroidBannerAdUnitId { get; set; } = DummyId;

    // The desktop runs on the Android units.
    public string InterstitialAdUnitId => AndroidInterstitialAdUnitId;

    public string RewardedAdUnitId => AndroidRewardedAdUnitId;

    public string BannerAdUnitId => AndroidBannerAdUnitId;

    /// <summary>The settings at the content root; null (with the loader's error line for a broken file) when missing.</summary>
    public static MediationSettings? Load(ResourceStore store) => SettingsResources.Of(store).Read<MediationSettings>(ResourceName);

    /// <summary>False, with an error line per problem, when the key or a unit of this platform is missing.</summary>
    public bool Validate()
    {
        if (string.IsNullOrEmpty(SdkKey))
        {
            Log.Error("Mediation configuration parameters is missing. No sdk key is provided");
            return false;
        }

        var valid = ValidateUnit(InterstitialAdUnitId, "interstitial");
        valid &= ValidateUnit(RewardedAdUnitId, "reward");
        valid &= ValidateUnit(BannerAdUnitId, "banner");
        return valid;
    }

    private static bool ValidateUnit(string? id, string name)
    {
        if (!string.IsNullOrEmpty(id) && id != DummyId)
        {
            return true;
        }

        Log.Error("Mediation " + name + " ad unit id is missing. " + name + " will not work properly");
        return false;
    }
}

/// <summary>The house network's own settings service ("Settings/HouseAdsSettings").</summary>
public sealed class HouseAdsSettingsHolder : InspectorSettings<Engine.HouseAds.HouseAdSettings>
{
    public const string Path = "Settings/HouseAdsSettings";

    protected override string ResourcePath => Path;
}
