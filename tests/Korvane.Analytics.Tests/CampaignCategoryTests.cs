/*
 * Checks how CampaignCategory.Of derives a category from a campaign name, with a table of
 * pipe-separated, bracketed and plain names, and separately with a name on which pattern matching
 * runs out of time.
 */
using Engine;

namespace Korvane.Analytics.Tests;

public sealed class CampaignCategoryTests
{
    [Theory]
    [InlineData("0|a|b|Retention|x", "retention")]
    [InlineData("0|a|b|RETENTION", "retention")]
    [InlineData("0|a|b", "other")]
    [InlineData("[Install_US] promo", "install")]
    [InlineData("spring [PURCHASE-2x]", "purch")]
    [InlineData("[value_high][install]", "install")]
    [InlineData("[a][b][c][Shop] x", "Shop")]
    [InlineData("[a] [b] [c] [Shop]", "Shop")]
    [InlineData("[a][b][c]", "other")]
    [InlineData("summer promo", "other")]
    [InlineData("", "other")]
    public void The_category_comes_from_the_fourth_part_or_the_bracketed_tags(string campaign, string expected) =>
        Assert.Equal(expected, CampaignCategory.Of(campaign));
}

public sealed class CampaignCategoryTimeoutTests
{
    [Fact]
    public void A_crafted_name_that_keeps_the_pattern_matching_too_long_counts_as_other()
    {
        using var log = new LogCapture();
        // All opening brackets come before all closing ones, 60,000 characters in total, which
        // drives the match past its time limit; the call must still return, with the exception
        // logged.
        var crafted = new string('[', 30_000) + new string(']', 30_000);

        Assert.Equal("other", CampaignCategory.Of(crafted));
        Assert.Contains(log.At(LogLevel.Exception), e => e.Message.Contains("RegexMatchTimeoutException", StringComparison.Ordinal));
    }
}
