using Engine;
using Engine.Injection;
using Korvane.Advertising;

namespace Game.LevelBased;

/// <summary>
/// Shows the interstitial of <see cref="Placement"/> between levels when the capping rules allow it for the current
/// level number, and holds the sequence until it is over. Its result is not inspected, and an advertisement that
/// breaks does not stop the level flow.
/// </summary>
public abstract class ShowAdCommand : AsyncCommand
{
    [Inject]
    public IAdvertiser Advertiser { get; set; } = null!;

    [Inject]
    public ILevelProvider LevelProvider { get; set; } = null!;

    public abstract string Placement { get; }

    protected override async Task ExecuteAsync()
    {
        if (!Advertiser.HasInterstitialAndNotCapped(Placement, LevelProvider.CurrentLevelNumber))
        {
            return;
        }

        try
        {
            await Advertiser.ShowInterstitialAd(Placement);
        }
        catch (Exception e)
        {
            Log.Exception(string.Format("The {0} interstitial failed", Placement), e);
        }
    }
}

/// <summary>Runs after the level number has advanced, so the capping rules see the next level's number.</summary>
public sealed class ShowLevelCompletedAdCommand : ShowAdCommand
{
    public override string Placement => Placements.LevelCompleted;
}

public sealed class ShowLevelFailedAdCommand : ShowAdCommand
{
    public override string Placement => Placements.LevelFailed;
}
