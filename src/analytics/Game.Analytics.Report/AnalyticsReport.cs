/*
 * Turns a list of logged events into summary figures and prints them as a plain text report. Of
 * filters the events by name, groups finished levels by number, counts ad results by kind and
 * condenses the frame time reports; ToText then lays the stored figures out in fixed-width
 * columns. Median is shared by the level and frame figures and skips missing values. A report is
 * filled once by Of and has no public setters.
 */
using System.Globalization;
using System.Text;

namespace Game.Analytics.Report;

/// <summary>
/// One row per level number with at least one level-ended event. WinRate is a share from 0 to 1,
/// and a median is null when no event carried a usable time.
/// </summary>
public sealed record LevelRow(int Level, int Played, int Won, double WinRate, double? MedianPlaySeconds, double? MedianTotalSeconds, int ReviveAds, int Revives);

/// <summary>
/// Requested counts the result events of the kind, and Shown counts the separate shown events, so
/// the two can differ. A result text other than the three known ones adds to Requested only.
/// </summary>
public sealed record AdRow(string Kind, int Requested, int Shown, int Watched, int Closed, int NotAvailable);

/// <summary>
/// MeanMs is the plain average of the reports' averages, and the median and percentile figures are
/// medians across reports, not percentiles over all frames. The two worst figures are the highest
/// values in any report.
/// </summary>
public sealed record FrameTimes(int Reports, double MeanMs, double MedianMs, double P80Ms, double P95Ms, double WorstP95Ms, double WorstMs);

/// <summary>The figures a designer reads off the event log: levels, advertisements and frame times.</summary>
public sealed class AnalyticsReport
{
    private const string Revive = "Revive";

    public int Sessions { get; private init; }

    public int LevelsStarted { get; private init; }

    /// <summary>
    /// Counts level-ended events, so a level that was started and then abandoned without one is
    /// missing here but present in LevelsStarted.
    /// </summary>
    public int LevelsPlayed { get; private init; }

    public int LevelsWon { get; private init; }

    public IReadOnlyList<LevelRow> Levels { get; private init; } = [];

    /// <summary>"ShowAdInt" events: every advertisement request that reached the provider.</summary>
    public int AdRequests { get; private init; }

    public IReadOnlyList<AdRow> Ads { get; private init; } = [];

    public FrameTimes? Frames { get; private init; }

    /// <summary>
    /// Goes over the list several times, once or more per figure, so it needs a list and not a
    /// one-time sequence. An empty list gives zeros, no level rows and null frames.
    /// </summary>
    public static AnalyticsReport Of(IReadOnlyList<LoggedEvent> events)
    {
        var ended = events.Where(e => e.Name == GameEvents.LevelEnded).ToList();
        var results = events.Where(e => e.Name == GameEvents.AdResult).ToList();
        var shown = events.Where(e => e.Name == GameEvents.AdShown).ToList();
        var offers = events.Where(e => e.Name == GameEvents.ShowAdInt).ToList();
        var levels = ended.GroupBy(e => e.Int(GameEvents.Level)).OrderBy(g => g.Key).Select(g =>
        {
            // A group has at least one event, so the division below cannot be by zero: 3 wins in 4
            // ends give 0.75.
            var won = g.Count(e => e.Text(GameEvents.Result) == GameEvents.Win);
            // The last two figures come from different events: revive ads from the ShowAdInt
            // requests, revives from results reading "Watched". Both are matched by level number,
            // so revive ads on a level without an ended event appear in no row.
            return new LevelRow(
                g.Key,
                g.Count(),
                won,
                (double)won / g.Count(),
                Median(g.Select(e => e.Number(GameEvents.PlayTime))),
                Median(g.Select(e => e.Number(GameEvents.TotalLevelTime))),
                offers.Count(e => e.Int(GameEvents.Level) == g.Key && e.Text(GameEvents.Placement) == Revive),
                results.Count(e => e.Int(GameEvents.Level) == g.Key && e.Text(GameEvents.Placement) == Revive && e.Text(GameEvents.AdResultKey) == "Watched"));
        }).ToList();

        // The kinds are listed here rather than taken from the events, so both rows appear even
        // when their counts are zero.
        var ads = new[] { GameEvents.Rewarded, GameEvents.Interstitial }.Select(kind =>
        {
            var mine = results.Where(e => e.Text(GameEvents.Kind) == kind).ToList();
            return new AdRow(
                kind,
                mine.Count,
                shown.Count(e => e.Text(GameEvents.Kind) == kind),
                mine.Count(e => e.Text(GameEvents.AdResultKey) == "Watched"),
                mine.Count(e => e.Text(GameEvents.AdResultKey) == "Closed"),
                mine.Count(e => e.Text(GameEvents.AdResultKey) == "NotAvailable"));
        }).ToList();

        var fps = events.Where(e => e.Name == GameEvents.Fps).ToList();
        // No reports give null, which also keeps Average and Max from throwing on an empty list. A
        // report lacking a field counts as 0 in the mean and the maxima, but is left out of the
        // medians.
        FrameTimes? frames = fps.Count == 0 ? null : new FrameTimes(
            fps.Count,
            fps.Average(e => e.Number(GameEvents.AvgFrameLength) ?? 0),
            Median(fps.Select(e => e.Number(GameEvents.MedianFrameLength))) ?? 0,
            Median(fps.Select(e => e.Number(GameEvents.Percentile80))) ?? 0,
            Median(fps.Select(e => e.Number(GameEvents.Percentile95))) ?? 0,
            fps.Max(e => e.Number(GameEvents.Percentile95) ?? 0),
            fps.Max(e => e.Number(GameEvents.MaxFrameLength) ?? 0));

        return new AnalyticsReport
        {
            Sessions = events.Select(e => e.Session).Distinct(StringComparer.Ordinal).Count(),
            LevelsStarted = events.Count(e => e.Name == GameEvents.LevelStarted),
            LevelsPlayed = ended.Count,
            LevelsWon = ended.Count(e => e.Text(GameEvents.Result) == GameEvents.Win),
            Levels = levels,
            AdRequests = offers.Count,
            Ads = ads,
            Frames = frames,
        };
    }

    /// <summary>The median of the values present; null when there are none.</summary>
    public static double? Median(IEnumerable<double?> values)
    {
        // Drops missing, NaN and infinite values, then sorts, as the middle can only be picked
        // from ordered values.
        var sorted = values.Where(v => v.HasValue && double.IsFinite(v.Value)).Select(v => v!.Value).Order().ToArray();
        if (sorted.Length == 0)
        {
            return null;
        }

        // With 1, 2, 3 the middle index is 1 and the result 2. With 1, 2, 3, 10 it is 2, and the
        // values at 1 and 2 average to 2.5.
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    public string ToText()
    {
        // The invariant culture keeps the decimal point the same on every machine.
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        // The zero check avoids 0 / 0, which would print as NaN when no level was finished.
        text.AppendLine(c, $"Sessions: {Sessions}   levels started: {LevelsStarted}   levels played to an end: {LevelsPlayed}   won: {LevelsWon} ({Percent(LevelsPlayed == 0 ? 0 : (double)LevelsWon / LevelsPlayed)})");
        text.AppendLine();
        text.AppendLine("Level  Played  Won  Win rate  Median play (s)  Median total (s)  Revive ads  Revived");
        foreach (var row in Levels)
        {
            // The widths match the header's column titles, two spaces apart; change both together.
            text.AppendLine(c, $"{row.Level,5}  {row.Played,6}  {row.Won,3}  {Percent(row.WinRate),8}  {Seconds(row.MedianPlaySeconds),15}  {Seconds(row.MedianTotalSeconds),16}  {row.ReviveAds,10}  {row.Revives,7}");
        }

        if (Levels.Count == 0)
        {
            text.AppendLine("  (no level was played to an end)");
        }

        text.AppendLine();
        text.AppendLine(c, $"Advertisements: {AdRequests} requests reached the provider (ShowAdInt)");
        text.AppendLine("Kind          Requested  Shown  Watched  Closed  Not available");
        foreach (var row in Ads)
        {
            text.AppendLine(c, $"{row.Kind,-12}  {row.Requested,9}  {row.Shown,5}  {row.Watched,7}  {row.Closed,6}  {row.NotAvailable,13}");
        }

        text.AppendLine();
        if (Frames is { } f)
        {
            text.AppendLine(c, $"Frame times over {f.Reports} reports (ms): mean {f.MeanMs:0.00}, median {f.MedianMs:0.00}, 80th {f.P80Ms:0.00}, 95th {f.P95Ms:0.00}; worst 95th {f.WorstP95Ms:0.00}, longest frame {f.WorstMs:0.00}");
        }
        else
        {
            text.AppendLine("Frame times: no report yet (one comes every 1200 frames)");
        }

        return text.ToString();

        // Takes a share, not a percentage, and rounds to whole numbers: 2 of 3 gives "67 %".
        static string Percent(double share) => (share * 100).ToString("0", CultureInfo.InvariantCulture) + " %";

        // One decimal, as in 12.34 to "12.3"; a missing median prints as a dash, so it is not
        // mistaken for zero seconds.
        static string Seconds(double? value) => value is { } v ? v.ToString("0.0", CultureInfo.InvariantCulture) : "-";
    }
}
