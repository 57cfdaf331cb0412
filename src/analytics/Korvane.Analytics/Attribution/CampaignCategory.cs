using System.Text.RegularExpressions;
using Engine;

namespace Korvane.Analytics;

/// <summary>
/// The category of a campaign, read from its name: "0|a|b|Category|..." names, or bracketed tags. Names come from
/// outside, so each match has a time limit; a match that runs out of time counts as "other".
/// </summary>
public static class CampaignCategory
{
    public const string Other = "other";

    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(100);

    private const RegexOptions Options = RegexOptions.IgnoreCase | RegexOptions.CultureInvariant;

    private static readonly (Regex Pattern, string Category)[] Tags =
    [
        (new Regex(@"\[install.*?\]", Options, MatchTimeout), "install"),
        (new Regex(@"\[purch.*?\]", Options, MatchTimeout), "purch"),
        (new Regex(@"\[value.*?\]", Options, MatchTimeout), "value"),
    ];

    private static readonly Regex FourthTag = new(@"(?:\[.*?\]\s*?){3}\[(?<category>.*?)\]", Options, MatchTimeout);

    public static string Of(string campaign)
    {
        if (campaign.StartsWith("0|", StringComparison.Ordinal))
        {
            var parts = campaign.Split('|');
            return parts.Length > 3 ? parts[3].ToLowerInvariant() : Other;
        }

        try
        {
            foreach (var (pattern, category) in Tags)
            {
                if (pattern.IsMatch(campaign))
                {
                    return category;
                }
            }

            var match = FourthTag.Match(campaign);
            return match.Success ? match.Groups["category"].Value : Other;
        }
        catch (Exception e)
        {
            Log.Exception("The campaign category could not be read", e);
            return Other;
        }
    }
}
