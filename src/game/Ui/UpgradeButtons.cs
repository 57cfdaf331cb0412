/*
 * Drives the buttons that sell the next unit count or income step. A refresh asks the subclass for
 * its next upgrade, then shows the price and hooks the click to BuyUpgrade or WatchAd, or shows
 * the top state with no click of its own. A successful purchase or watched advertisement calls
 * ApplyUpgrade, where the subclass moves its ladder and the base dispatches UpgradeSignal. Started
 * buttons listen to that signal, so a purchase on one also makes the other check again whether the
 * coins suffice.
 */
using System.Globalization;
using Engine;
using Engine.Injection;
using Engine.Ui;
using Game.Upgrades;
using Korvane.Advertising;
using Korvane.Currencies;
using Korvane.Wallet;

namespace Game.Pawmarch.Ui;

/// <summary>
/// Offers the next step of one upgrade ladder: bought with coins when they suffice, for a rewarded advertisement
/// when they do not, "MAX" at the top. Refreshed when it starts and after every step taken, not on other wallet
/// changes.
/// </summary>
public abstract class UpgradeButton : View
{
    public const string Max = "MAX";
    public const string Reason = "Buy upgrade";

    public Button? button;
    public Label? priceText;
    public Label? upgradeInfoText;
    public Label? upgradeLevelText;
    public SceneObject? notification;
    public SceneObject? money;
    public SceneObject? advertisement;

    /// <summary>
    /// Kept from the last refresh, so BuyUpgrade charges the price that is on display.
    /// </summary>
    private Upgrade? nextUpgrade;
    /// <summary>
    /// Remembers which handler is attached, so that exactly this one can be taken off; null when
    /// there is none.
    /// </summary>
    private Action? clickListener;
    private UpgradeSignal? listened;

    [Inject]
    public UpgradesProvider UpgradesProvider { get; set; } = null!;

    [Inject]
    public IWallet Wallet { get; set; } = null!;

    [Inject]
    public UpgradeSignal UpgradeSignal { get; set; } = null!;

    [Inject]
    public IAdvertiser Advertiser { get; set; } = null!;

    public abstract string Placement { get; }

    public Upgrade? NextUpgrade => nextUpgrade;

    public abstract Upgrade? GetNextUpgrade();

    public abstract int GetLevel();

    /// <summary>
    /// An override must move its ladder before calling this, because the signal refreshes the
    /// buttons, which then read the next step and level.
    /// </summary>
    public virtual void ApplyUpgrade() => UpgradeSignal.Dispatch();

    public void UpdateButton()
    {
        nextUpgrade = GetNextUpgrade();
        if (nextUpgrade != null)
        {
            SetUpgrade();
        }
        else
        {
            MaxUpgrade();
        }
    }

    public void OnUpgrade() => UpdateButton();

    public void SetUpgrade()
    {
        var next = nextUpgrade!;
        SetText(priceText, next.Price.ToString(CultureInfo.InvariantCulture));
        SetText(upgradeInfoText, "+" + next.DeltaLabel);
        SetText(upgradeLevelText, string.Format(CultureInfo.InvariantCulture, "lvl {0}", GetLevel()));
        // One answer drives both the look and the click handler, so the coin strip goes with
        // buying and the advertisement strip with watching.
        var canSpend = Wallet.CanSpend(MoneyExt.Of<Coin>(next.Price));
        SetActive(canSpend);
        SetOnClickListener(canSpend);
    }

    public void MaxUpgrade()
    {
        notification?.SetActive(false);
        advertisement?.SetActive(false);
        money?.SetActive(false);
        RemoveClickListener();
        SetText(priceText, Max);
        SetText(upgradeInfoText, Max);
        SetText(upgradeLevelText, Max);
    }

    public void SetActive(bool canSpend)
    {
        money?.SetActive(canSpend);
        notification?.SetActive(canSpend);
        advertisement?.SetActive(!canSpend);
    }

    // Only the listener this button added goes: a tap sound or other listeners on the same button stay.
    public void SetOnClickListener(bool canSpend)
    {
        // Without this, refreshes would stack handlers and one click would run several purchases.
        RemoveClickListener();
        if (button == null)
        {
            return;
        }

        clickListener = canSpend ? BuyUpgrade : WatchAd;
        button.OnClick.AddListener(clickListener);
    }

    public void BuyUpgrade()
    {
        // The wallet may have changed since the last refresh, so TrySpend decides again; when it
        // refuses, no step is applied.
        if (nextUpgrade != null && Wallet.TrySpend(MoneyExt.Of<Coin>(nextUpgrade.Price), Reason))
        {
            ApplyUpgrade();
        }
    }

    /// <summary>
    /// A click handler cannot be awaited, so exceptions have to be caught and logged inside this
    /// method.
    /// </summary>
    public async void WatchAd()
    {
        try
        {
            if (!Advertiser.HasRewardedVideoAndNotCapped(Placement))
            {
                return;
            }

            // The button may be destroyed while the advertisement runs, hence the check after the
            // await.
            if (await Advertiser.ShowRewardedAd(Placement) == AdWatchResult.Watched && !SceneObject.IsDestroyed)
            {
                ApplyUpgrade();
            }
        }
        catch (Exception e)
        {
            Log.Exception(string.Format("The {0} advertisement failed", Placement), e);
        }
    }

    protected override void Start()
    {
        UpdateButton();
        listened = UpgradeSignal;
        listened.AddListener(OnUpgrade);
    }

    protected override void OnDestroy()
    {
        // The signal is set in Start, so a button destroyed before starting has nothing to detach.
        listened?.RemoveListener(OnUpgrade);
        listened = null;
        RemoveClickListener();
        base.OnDestroy();
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }

    private void RemoveClickListener()
    {
        if (clickListener != null)
        {
            button?.OnClick.RemoveListener(clickListener);
            clickListener = null;
        }
    }
}

/// <summary>More units at the start of every level.</summary>
public sealed class CharactersSpawnCountUpgradeButton : UpgradeButton
{
    [Inject]
    public AmountUpgraded AmountUpgraded { get; set; } = null!;

    public override string Placement => Placements.SpawnCountUpgrade;

    public override Upgrade? GetNextUpgrade() => UpgradesProvider.GetNextCharactersSpawnCountUpgrade();

    /// <summary>
    /// The label runs two ahead of the index: index 0 reads "lvl 2".
    /// </summary>
    public override int GetLevel() => UpgradesProvider.CurrentCharactersSpawnCountIndex + 2;

    public override void ApplyUpgrade()
    {
        UpgradesProvider.ApplyCharactersSpawnCountUpgrade();
        base.ApplyUpgrade();
        // Sent after the ladder has moved and the buttons have refreshed, so its listeners see the
        // new amount.
        AmountUpgraded.Dispatch();
    }
}

/// <summary>More coins for every won level.</summary>
public sealed class IncomeUpgradeButton : UpgradeButton
{
    public override string Placement => Placements.SpawnIntervalUpgrade;

    public override Upgrade? GetNextUpgrade() => UpgradesProvider.GetNextIncomeUpgrade();

    public override int GetLevel() => UpgradesProvider.CurrentIncomeIndex + 2;

    public override void ApplyUpgrade()
    {
        UpgradesProvider.ApplyIncomeUpgrade();
        base.ApplyUpgrade();
    }
}
