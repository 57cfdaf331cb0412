/*
 * Pins down how an Amount becomes text, how it compares, and how MoneyFactory limits which
 * currency objects can be used. The display table feeds a theory that sets the current culture for
 * each row. The factory test takes one factory from empty to holding Coin, so its steps depend on
 * their order.
 */
using System.Globalization;
using Korvane.Currencies;

namespace Korvane.Wallet.Tests;

public sealed class AmountTests
{
    /// <summary>
    /// Below a thousand the fraction is cut towards zero: 999.99 gives 999 and -5.7 gives -5.
    /// Negative amounts get no suffix, as -2500 shows. From a thousand up three significant digits
    /// are kept: 1234567 is 1.234567 million and shows as 1.23M.
    /// </summary>
    public static TheoryData<double, string, string> Displays => new()
    {
        { 0, "", "0" },
        { 999.99, "", "999" },
        { -5.7, "", "-5" },
        { -2500, "", "-2500" },
        { 1000, "", "1.00k" },
        { 1500, "", "1.50k" },
        { 1234567, "", "1.23M" },
        { 2.5e9, "", "2.50B" },
        // Halves go to the even neighbour: 112.5 hundredths to 112, 113.5 to 114.
        { 1125, "", "1.12k" },
        { 1135, "", "1.14k" },
        // 998.5 rounds down to 998 and stays in thousands; 999.5 rounds up to 1000 and moves to millions.
        { 998500, "", "998.50k" },
        { 999499, "", "999.50k" },
        { 999999, "", "1.00M" },
        { 1e47, "", "100.00Gg" },
        { 1e48, "", "Infinity" },
        { double.PositiveInfinity, "", "Infinity" },
        { double.MaxValue, "", "Infinity" },
        { double.NaN, "", "NaN" },
        { 1500, "de-DE", "1,50k" },
        { 999.99, "de-DE", "999" },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void Amounts_show_compactly_in_the_current_culture(double value, string culture, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Assert.Equal(expected, new Amount(value).ToString());
        }
        finally
        {
            // Restored even when the assertion fails, or later tests on this thread would run in
            // the row's culture.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Amounts_compare_with_amounts_only()
    {
        Amount two = 2;
        // Null sorts before every amount, as is usual for IComparable.
        Assert.Equal(1, two.CompareTo(null));
        Assert.Equal(-1, two.CompareTo((object)new Amount(2.5)));
        Assert.Equal("Object must be of type Amount", Assert.Throws<ArgumentException>(() => two.CompareTo("2")).Message);
        Assert.False(two.Equals("2"));
        Assert.True(two <= 2.0 && two >= 2);
    }

    [Fact]
    public void The_factory_hands_out_the_registered_single_instances_only()
    {
        var factory = new MoneyFactory();
        // Nothing is registered yet, so the list of names in the message is empty and its comma
        // follows directly.
        Assert.Equal(
            "No such currency found. Try these: , or add new currency using Register method.",
            Assert.Throws<KeyNotFoundException>(() => factory.TypeOf("Coin")).Message);

        factory.Register<Coin>();
        Assert.Same(factory.Create<Coin>(1).Type, factory.Create<Coin>(5).Type);
        Assert.Same(Coin.Instance, factory.TypeOf("Coin"));
        Assert.Equal(7.5, (double)factory.Create(Coin.Instance, 7.5).Amount);

        // A second Coin object has the right name but is not the registered instance. The factory
        // compares references, so it is refused.
        var message = Assert.Throws<ArgumentException>(() => factory.Create(new Coin(), 1)).Message;
        Assert.Equal("You should only use the reference to ICurrencyType provided by SingleInstance property.", message);
        Assert.Equal(
            "No such currency found. Try these: \"Coin\", or add new currency using Register method.",
            Assert.Throws<KeyNotFoundException>(() => factory.Create<UnknownCurrency>(1)).Message);
        Assert.Throws<KeyNotFoundException>(() => factory.Create(UnknownCurrency.Instance, 1));
        Assert.Throws<ArgumentException>(() => factory.Register<Coin>());
    }
}
