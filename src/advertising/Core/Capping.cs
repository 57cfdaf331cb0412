using Engine;
using Engine.Injection;
using Korvane.Configs;
using Korvane.Saves;

namespace Korvane.Advertising;

/// <summary>The configured interstitial rules (configuration key "interstitial").</summary>
[AutoConfigurable]
public class InterstitialConfig
{
    /// <summary>None until the configuration is applied (or when its value is missing or broken).</summary>
    [ConfigJsonProperty("interstitial")]
    public GeneralInterstitialConfig? General { get; set; }
}

public sealed class GeneralInterstitialConfig
{
    private List<PlacementsCappingSetup> specificCappings = new();

    public bool InterstitialsEnabled { get; set; } = true;

    /// <summary>The first level number that may show interstitials.</summary>
    public int LevelToShowAd { get; set; }

    /// <summary>Seconds since the last advertisement of any kind.</summary>
    public float GlobalTimeCapping { get; set; }

    public List<PlacementsCappingSetup> SpecificCappings
    {
        get => specificCappings;
        set => specificCappings = value ?? new List<PlacementsCappingSetup>();
    }
}

/// <summary>Placements that share one minimum interval.</summary>
public sealed class PlacementsCappingSetup
{
    private List<string> placementsGroup = new();

    public List<string> PlacementsGroup
    {
        get => placementsGroup;
        set => placementsGroup = value ?? new List<string>();
    }

    /// <summary>Seconds.</summary>
    public float TimeCapping { get; set; }
}

/// <summary>One recorded watch.</summary>
public sealed record AdInfo(string Placement, DateTime WatchTime, AdWatchResult WatchResult);

public interface ITimeProvider
{
    /// <summary>Now, in UTC.</summary>
    DateTime CurrentTime { get; }
}

/// <summary>
/// UTC now, from the start time moved on by the host's real-time clock: a system clock set back during a run does
/// not bend the intervals, and headless runs and tests move it by their frames.
/// </summary>
public sealed class TimeProvider : ITimeProvider
{
    private DateTime startUtc;
    private double startRealtime;

    [Inject]
    public Clock Clock { get; set; } = null!;

    public DateTime CurrentTime => startUtc.AddSeconds(Clock.Realtime - startRealtime);

    [PostConstruct]
    public void Anchor()
    {
        startUtc = DateTime.UtcNow;
        startRealtime = Clock.Realtime;
    }
}

public interface IAdsInfoProvider
{
    TimeSpan TimeSinceLastAdWatched();

    TimeSpan TimeSinceLastAdWatched(string placement);

    void RegisterAdWatch(string placement, AdWatchResult result);
}

/// <summary>The watch history of this run, newest first, at most 32 records; not saved.</summary>
public sealed class AdsInfoProvider : IAdsInfoProvider
{
    public const int HistoryLength = 32;

    private List<AdInfo> adInfos = new();

    [Inject]
    public ITimeProvider TimeProvider { get; set; } = null!;

    public IReadOnlyList<AdInfo> History => adInfos;

    public DateTime LastAdWatchTime() => adInfos.Count > 0 ? adInfos[0].WatchTime : DateTime.MinValue;

    public DateTime LastAdWatchTime(string placement)
    {
        foreach (var info in adInfos)
        {
            if (string.Equals(info.Placement, placement, StringComparison.Ordinal))
            {
                return info.WatchTime;
            }
        }

        return DateTime.MinValue;
    }

    public TimeSpan TimeSinceLastAdWatched() => TimeProvider.CurrentTime - LastAdWatchTime();

    public TimeSpan TimeSinceLastAdWatched(string placement) => TimeProvider.CurrentTime - LastAdWatchTime(placement);

    public void RegisterAdWatch(string placement, AdWatchResult result)
    {
        var history = new List<AdInfo>(HistoryLength) { new(placement, TimeProvider.CurrentTime, result) };
        for (var i = 0; i < adInfos.Count && history.Count < HistoryLength; i++)
        {
            history.Add(adInfos[i]);
        }

        adInfos = history;
    }
}

public interface IAdCapping
{
    /// <summary>True when the placement may not show an interstitial now.</summary>
    bool IsCapped(string placement);
}

public sealed class AdCapping : IAdCapping
{
    [Inject]
    public InterstitialConfig InterstitialConfig { get; set; } = null!;

    [Inject]
    public IAdsInfoProvider AdsInfoProvider { get; set; } = null!;

    [Inject]
    public ITimeProvider TimeProvider { get; set; } = null!;

    /// <summary>Without rules nothing is capped here; the advertiser refuses interstitials without rules anyway.</summary>
    public bool IsCapped(string placement)
    {
        var general = InterstitialConfig.General;
        if (general == null)
        {
            return false;
        }

        foreach (var setup in general.SpecificCappings)
        {
            if (setup == null || !setup.PlacementsGroup.Contains(placement, StringComparer.Ordinal))
            {
                continue;
            }

            var shortest = double.MaxValue;
            foreach (var member in setup.PlacementsGroup)
            {
                if (member != null)
                {
                    shortest = Math.Min(shortest, AdsInfoProvider.TimeSinceLastAdWatched(member).TotalSeconds);
                }
            }

            if (shortest < setup.TimeCapping)
            {
                return true;
            }
        }

        return AdsInfoProvider.TimeSinceLastAdWatched().TotalSeconds < general.GlobalTimeCapping;
    }
}

public interface IAdDisabler
{
    bool ShouldDisableAds { get; }
}

[SaveComponent("Ads")]
public sealed class AdDisableSaveData : ISaveComponent
{
    public bool ShouldDisable { get; set; }
}

/// <summary>The saved switch that turns interstitials and the banner off; only a stored save changes it.</summary>
public sealed class AdDisabler : SaveableComponent<AdDisableSaveData>, IAdDisabler
{
    public bool ShouldDisableAds { get; private set; }

    public override AdDisableSaveData Serialize() => new() { ShouldDisable = ShouldDisableAds };

    public override void Deserialize(AdDisableSaveData save, DateTime lastSaveTime) => ShouldDisableAds = save?.ShouldDisable ?? false;
}
