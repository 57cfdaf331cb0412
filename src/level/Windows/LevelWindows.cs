using System.Globalization;
using Engine;
using Engine.Injection;
using Engine.Ui;
using Game.Upgrades;
using Korvane.Advertising;
using Korvane.Currencies;
using Korvane.Ui;
using Korvane.Wallet;

namespace Game.LevelBased;

/// <summary>The screen before play: closing it, by any means, starts the level once.</summary>
public class HomeWindow : Window
{
    public Label? levelNumber;

    /// <summary>The "tap to play" area: a click closes the window.</summary>
    public Button? playButton;

    private bool isClosing;

    [Inject]
    public LevelStarted LevelStarted { get; set; } = null!;

    [Inject]
    public ILevelProvider LevelProvider { get; set; } = null!;

    // A second tap while the window fades out must not start the level again.
    public override void BeforeClosing()
    {
        if (isClosing)
        {
            return;
        }

        isClosing = true;
        LevelStarted.Dispatch();
    }

    protected override void Start()
    {
        if (levelNumber != null)
        {
            levelNumber.Text = string.Format(CultureInfo.InvariantCulture, "Level {0}", LevelProvider.CurrentLevelNumber);
        }

        playButton?.OnClick.AddListener(Close);
    }

    protected override void OnDestroy()
    {
        playButton?.OnClick.RemoveListener(Close);
        base.OnDestroy();
    }
}

/// <summary>The window that stays open during play; its template carries the in-level display.</summary>
public class GameWindow : Window
{
}

/// <summary>
/// The won level's reward: the income once, or three times after a rewarded advertisement. Whatever the order of
/// clicks and advertisement results, only the call that closes the window pays, and the window closes once.
/// </summary>
public class LevelCompletedWindow : Window
{
    public const int CoinMultiplier = 3;
    public const string Placement = Placements.CoinX3;
    public const string Reason = "CoinsAfterLevel";

    public Button? getButton;
    public Label? getCoinLabel;
    public Button? getX3Button;
    public Label? getX3CoinLabel;

    private bool isClosing;
    private int coinsPerLevel;

    [Inject]
    public LevelCompleted LevelCompleted { get; set; } = null!;

    [Inject]
    public IWallet Wallet { get; set; } = null!;

    [Inject]
    public IAdvertiser Advertiser { get; set; } = null!;

    [Inject]
    public UpgradesProvider UpgradesProvider { get; set; } = null!;

    public int CoinsPerLevel => coinsPerLevel;

    public void GetCoins() => Take(coinsPerLevel);

    public async void GetX3Coins()
    {
        if (isClosing || getX3Button == null)
        {
            return;
        }

        getX3Button.Interactable = false;
        if (!Advertiser.HasRewardedVideoAndNotCapped(Placement))
        {
            getX3Button.Interactable = true;
            return;
        }

        AdWatchResult result;
        try
        {
            result = await Advertiser.ShowRewardedAd(Placement);
        }
        catch (Exception e)
        {
            Log.Exception("The triple reward advertisement failed", e);
            result = AdWatchResult.NotAvailable;
        }

        if (result == AdWatchResult.Watched)
        {
            // The plain reward may have closed the window meanwhile: then this pays nothing.
            Take(coinsPerLevel * CoinMultiplier);
        }
        else if (!isClosing && !SceneObject.IsDestroyed)
        {
            getX3Button.Interactable = true;
        }
    }

    public void Next()
    {
        if (isClosing)
        {
            return;
        }

        Close();
    }

    // Closed by any means, the level goes on: the flow must not wait on a window that is gone. Nothing is paid here.
    public override void BeforeClosing()
    {
        if (isClosing)
        {
            return;
        }

        isClosing = true;
        SetButtons(false);
        LevelCompleted.Dispatch();
    }

    protected override void Start()
    {
        getButton?.OnClick.AddListener(GetCoins);
        getX3Button?.OnClick.AddListener(GetX3Coins);
        coinsPerLevel = UpgradesProvider.CurrentIncomeCoins;
        if (getCoinLabel != null)
        {
            getCoinLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}", coinsPerLevel);
        }

        if (getX3CoinLabel != null)
        {
            getX3CoinLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}", coinsPerLevel * CoinMultiplier);
        }
    }

    protected override void OnDestroy()
    {
        getButton?.OnClick.RemoveListener(GetCoins);
        getX3Button?.OnClick.RemoveListener(GetX3Coins);
        base.OnDestroy();
    }

    private void Take(int coins)
    {
        if (isClosing)
        {
            return;
        }

        SetButtons(false);
        Wallet.Add(MoneyExt.Of<Coin>(coins), Reason);
        Next();
    }

    private void SetButtons(bool interactable)
    {
        if (getButton != null)
        {
            getButton.Interactable = interactable;
        }

        if (getX3Button != null)
        {
            getX3Button.Interactable = interactable;
        }
    }
}

/// <summary>The lost level's window: restarting (or closing it any other way) replays the level once; it pays nothing.</summary>
public class LevelFailedWindow : Window
{
    public Button? restartButton;

    private bool isClosing;

    [Inject]
    public LevelFailed LevelFailed { get; set; } = null!;

    public void Restart()
    {
        if (isClosing)
        {
            return;
        }

        Close();
    }

    public override void BeforeClosing()
    {
        if (isClosing)
        {
            return;
        }

        isClosing = true;
        if (restartButton != null)
        {
            restartButton.Interactable = false;
        }

        LevelFailed.Dispatch();
    }

    protected override void Start() => restartButton?.OnClick.AddListener(Restart);

    protected override void OnDestroy()
    {
        restartButton?.OnClick.RemoveListener(Restart);
        base.OnDestroy();
    }
}
