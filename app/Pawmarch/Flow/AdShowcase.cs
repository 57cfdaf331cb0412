/*
 * Puts one advertisement on show and reports its outcome. Create builds a persistent object, and
 * Update then polls each frame until the view is registered, the game has started and an
 * advertisement of the chosen kind is available. It then starts Run once, which awaits the result,
 * stores it, logs it and replaces the label text through Show. The asked flag ties these together:
 * once set, polling ends for good.
 */
using System.Numerics;
using Engine;
using Engine.Injection;
using Engine.Ui;
using Game.Flow;
using Korvane.Advertising;

namespace Pawmarch.Flow;

/// <summary>
/// Shows one advertisement once the game is up and one is ready (<c>--show-ad</c>), and writes what it paid on
/// screen and in the log: a way to look at the ad flow without the level windows.
/// </summary>
public sealed class AdShowcase : View
{
    /// <summary>
    /// Only quoted in the log line and the label; nothing in this class credits coins.
    /// </summary>
    public const int Reward = 60;

    private Label? status;
    private bool asked;

    [Inject]
    public IAdvertiser Advertiser { get; set; } = null!;

    [Inject]
    public GameStartedAwaiter GameStarted { get; set; } = null!;

    public bool Rewarded { get; set; } = true;

    public AdWatchResult? Result { get; private set; }

    public static AdShowcase Create(bool rewarded)
    {
        var obj = new SceneObject("Ad showcase");
        SceneObject.DontDestroyOnLoad(obj);
        // Inactive while it is put together, so Rewarded is set before the object is activated.
        obj.SetActive(false);
        var showcase = obj.AddComponent<AdShowcase>();
        showcase.Rewarded = rewarded;
        obj.SetActive(true);
        return showcase;
    }

    protected override void Update()
    {
        if (asked || !IsRegistered || !GameStarted.GameStarted)
        {
            return;
        }

        if (!(Rewarded ? Advertiser.HasRewardedVideoAndNotCapped(Placements.CoinX3) : Advertiser.HasInterstitialVideos))
        {
            return;
        }

        // Set before Run starts, because Run is not awaited and the next frames would otherwise
        // request another advertisement while this one plays.
        asked = true;
        Show(Rewarded ? "Rewarded advertisement for ×3 coins…" : "Interstitial…");
        _ = Run();
    }

    private async Task Run()
    {
        var result = Rewarded ? await Advertiser.ShowRewardedAd(Placements.CoinX3) : await Advertiser.ShowInterstitialAd(Placements.LevelCompleted);
        Result = result;
        // An interstitial never counts as paid, even when its result is Watched.
        var paid = Rewarded && result == AdWatchResult.Watched;
        Log.Info($"Ad showcase: {(Rewarded ? "rewarded " + Placements.CoinX3 : "interstitial " + Placements.LevelCompleted)} -> {result}" + (paid ? $", paid {Reward} coins" : ""));
        Show(paid ? $"<color=#FFD54A>Reward paid: +{Reward} coins</color>" : $"Advertisement over: {result}");
    }

    private void Show(string text)
    {
        // The canvas is built on the first call and reused, so the result overwrites the
        // announcement in the same label.
        if (status == null)
        {
            var canvas = UiFactory.CreateCanvas("Ad showcase status", 900, parent: Transform);
            var back = UiFactory.CreateImage(canvas.Transform, "Back", new Color(0.05f, 0.06f, 0.1f, 0.75f), 30);
            back.RectTransform.PlaceAt(new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(940, 130));
            back.RaycastTarget = false;
            status = UiFactory.CreateLabel(back.Transform, "Status", "", 42);
        }

        status.Text = text;
    }
}
