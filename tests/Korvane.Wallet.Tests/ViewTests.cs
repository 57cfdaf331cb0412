/*
 * Runs the wallet's views frame by frame in a headless world: the balance indicator, the price
 * label and the debug panel. Tests change the wallet, step the host and read what the labels,
 * colours or amounts became. Components are set up before the first step, and results are read
 * only after enough frames have passed for the view to react.
 */
using Engine;
using Engine.Ui;
using Korvane.Currencies;
using Korvane.Wallet.Views;

namespace Korvane.Wallet.Tests;

public sealed class ViewTests : IDisposable
{
    private readonly WalletWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_indicator_counts_up_to_a_new_balance_and_ignores_other_currencies()
    {
        world.Wallet.Add(WalletWorld.Coins(999), "CoinsAfterLevel");
        var (indicator, label) = Indicator("Coin");
        world.Host.Step(15);
        Assert.Equal("999", label.Text);

        world.Wallet.Add(WalletWorld.Coins(501), "CoinsAfterLevel");
        world.Host.Step(4);
        // Four frames into the count from 999 to 1500 the value must lie strictly between the two:
        // it has started but has not jumped to the end.
        Assert.InRange(indicator.Value, 1000, 1499);
        Assert.EndsWith("k", label.Text, StringComparison.Ordinal);

        world.Host.Step(10);
        // The expected text is formatted by Amount as well, so the decimal separator of the
        // machine's culture does not matter.
        Assert.Equal(new Amount(1500).ToString(), label.Text);
        Assert.Equal(1500.0, indicator.Value);

        world.Wallet.Add(new Money(Gem.Instance, 7), "debug_add");
        world.Host.Step(15);
        Assert.Equal(new Amount(1500).ToString(), label.Text);
    }

    [Fact]
    public void An_indicator_naming_an_unknown_currency_logs_once_and_stays_inert()
    {
        var (_, label) = Indicator("Ruby");
        // A marker text: if the indicator wrote anything at all, the dash would be gone.
        label.Text = "-";
        world.Host.Step(3);
        world.Wallet.Add(WalletWorld.Coins(5), "CoinsAfterLevel");
        world.Host.Step(15);
        Assert.Equal("-", label.Text);
        Assert.Single(world.Logs, l => l.Level == LogLevel.Error && l.Message.Contains("unknown currency \"Ruby\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_price_turns_green_the_frame_after_the_player_can_pay_it()
    {
        // One coin short of the price. The single coin added later makes the balance exactly 120,
        // so an equal balance must count as affordable.
        world.Wallet.Add(WalletWorld.Coins(119), "CoinsAfterLevel");
        var obj = new SceneObject("Price", Canvas().Transform);
        // The price component sits on the same object as the PriceIndicator, which gets no other
        // reference to it.
        obj.AddComponent<TestPrice>().Price = WalletWorld.Coins(120);
        var label = obj.AddComponent<Label>();
        obj.AddComponent<PriceIndicator>().text = label;
        world.Host.Step(2);
        Assert.Equal((PriceIndicator.TooDear, "120$"), (label.Color, label.Text));

        world.Wallet.Add(WalletWorld.Coins(1), "CoinsAfterLevel");
        world.Host.Step();
        Assert.Equal(PriceIndicator.Affordable, label.Color);
    }

    [Fact]
    public void A_price_label_without_a_price_on_its_object_logs_once_and_switches_itself_off()
    {
        var obj = new SceneObject("Price", Canvas().Transform);
        var label = obj.AddComponent<Label>();
        label.Text = "-";
        var indicator = obj.AddComponent<PriceIndicator>();
        world.Host.Step(5);

        // Switched off after the first failure, it does not search and log again on each of the
        // five frames.
        Assert.False(indicator.Enabled);
        Assert.Equal("-", label.Text);
        Assert.Single(world.Logs, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void The_debug_panel_steps_its_amount_by_ten_within_bounds_and_remembers_it()
    {
        var panel = CurrencyDebugPanel.Create();
        world.Host.Step();
        Assert.Equal(100.0, (double)panel.CurrentAmount);

        panel.IncreaseAmount();
        panel.IncreaseAmount();
        // Each press multiplies by ten: 100, 1000, 10000. The value is stored at once under a key
        // that ends in the currency's name.
        Assert.Equal(10_000.0, (double)panel.CurrentAmount);
        Assert.Equal(10_000f, world.Host.Runtime.Prefs.GetFloat("currency_debug_Coin"));
        Assert.Equal("10.00k", panel.amountText!.Text.Replace(',', '.'));

        // More presses than needed, so the amount must stop at MaxAmount instead of growing on.
        // The twenty presses down then reach the floor of 1, which holds while MaxAmount is at
        // most 1e20.
        for (var i = 0; i < 60; i++)
        {
            panel.IncreaseAmount();
        }

        Assert.Equal(CurrencyDebugPanel.MaxAmount, (double)panel.CurrentAmount);
        for (var i = 0; i < 20; i++)
        {
            panel.DecreaseAmount();
        }

        Assert.Equal(1.0, (double)panel.CurrentAmount);
        panel.AddCurrent();
        panel.AddCurrent();
        // The current amount is 1, so two additions give 2. Both buttons go through the wallet,
        // and the reason text tells them apart.
        Assert.Equal(("debug_add", 2.0), (world.Changes[^1].Transaction!.Info, (double)world.Wallet.GetAmountOf(Coin.Instance)));
        panel.ResetAmount();
        Assert.Equal(("debug_reset", 0.0), (world.Changes[^1].Transaction!.Info, (double)world.Wallet.GetAmountOf(Coin.Instance)));
    }

    [Fact]
    public void The_debug_panel_hides_and_shows_with_its_key()
    {
        var panel = CurrencyDebugPanel.Create();
        var input = Engine.Input.ScriptedInput.For(world.Host.Runtime);
        world.Host.Step();

        input.PressKey(Engine.Input.Key.F2);
        world.Host.Step(3);
        Assert.False(panel.SceneObject.ActiveSelf);

        input.ReleaseKey(Engine.Input.Key.F2);
        world.Host.Step();
        // The object is inactive by now, so the key must be read somewhere that keeps running, or
        // the panel could never come back. The release in between makes this a new press.
        input.PressKey(Engine.Input.Key.F2);
        world.Host.Step();
        Assert.True(panel.SceneObject.ActiveSelf);
    }

    private static Canvas Canvas() => UiFactory.CreateCanvas("Canvas");

    /// <summary>
    /// Both fields are assigned before any frame runs, so the indicator finds its currency and
    /// label when it starts.
    /// </summary>
    private (CurrencyIndicator Indicator, Label Label) Indicator(string currency)
    {
        var obj = new SceneObject("Indicator", Canvas().Transform);
        var label = obj.AddComponent<Label>();
        var indicator = obj.AddComponent<CurrencyIndicator>();
        indicator.currencyName = currency;
        indicator.counter = label;
        return (indicator, label);
    }
}

internal sealed class TestPrice : Component, IHasPrice
{
    public Money Price { get; set; }
}
