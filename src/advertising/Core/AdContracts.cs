using Engine.Injection;

namespace Korvane.Advertising;

/// <summary>The outcome of one request to show an advertisement.</summary>
public enum AdWatchResult
{
    Watched = 0,
    Closed = 1,
    NotAvailable = 2,
    Disabled = 3,

    /// <summary>For callers; nothing here returns it.</summary>
    NotTimeForAd = 4,

    /// <summary>For callers; nothing here returns it.</summary>
    OnCooldown = 5,
}

/// <summary>The placements the game asks for.</summary>
public static class Placements
{
    public const string CoinX3 = "CoinX3";
    public const string Revive = "Revive";
    public const string SpawnCountUpgrade = "SpawnCountUpgrade";
    public const string SpawnIntervalUpgrade = "SpawnIntervalUpgrade";
    public const string LevelCompleted = "LevelCompleted";
    public const string LevelFailed = "LevelFailed";
    public const string GenericRewarded = "GenericRewarded";
    public const string GenericInterstitial = "GenericInt";
}

/// <summary>(available, placement) at the start of a rewarded request.</summary>
public sealed class RewardedAdRequested : Signal<bool, string>
{
}

public sealed class RewardedAdStarted : Signal<string>
{
}

public sealed class RewardedAdWatched : Signal<AdWatchResult, string>
{
}

public sealed class InterstitialAdRequested : Signal<bool, string>
{
}

public sealed class InterstitialAdStarted : Signal<string>
{
}

public sealed class InterstitialAdWatched : Signal<AdWatchResult, string>
{
}

/// <summary>Bound for listeners; nothing dispatches it.</summary>
public sealed class BannerRequested : Signal<bool, string>
{
}

/// <summary>Bound for listeners; nothing dispatches it.</summary>
public sealed class BannerStarted : Signal<string>
{
}

/// <summary>Bound for listeners; nothing dispatches it.</summary>
public sealed class BannerWatched : Signal<string>
{
}

/// <summary>What the advertiser and the providers share.</summary>
public interface IAdEventTracker
{
    bool HasRewardedVideos { get; }

    bool HasInterstitialVideos { get; }

    bool HasRewardedVideoAndNotCapped(string placement);

    bool HasInterstitialAndNotCapped(string placement);

    event Action<bool> RewardedAdAvailabilityChanged;

    event Action<bool> InterstitialAdAvailabilityChanged;

    Task<AdWatchResult> ShowInterstitialAd(string placement);

    Task<AdWatchResult> ShowRewardedAd(string placement);

    void HideBanner();
}

/// <summary>
/// One source of advertisements. Readiness answers at once without side effects; every show result completes
/// exactly once; availability events come on the main thread.
/// </summary>
public interface IAdProvider : IAdEventTracker
{
    /// <summary>Begins initialising; called once, before anything else.</summary>
    void Start();
}

/// <summary>The game's one way to advertisements: the rules every provider shares over the bound provider.</summary>
public interface IAdvertiser : IAdEventTracker
{
    void Initialize();

    bool HasInterstitialAndNotCapped(string placement, int level);
}
