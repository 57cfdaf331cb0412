/*
 * Tests the report made from recorded analytics files, both through EventLog and AnalyticsReport
 * directly and through ReportCommand as a whole. Each test works in its own temporary data folder,
 * with event files in its "analytics" subfolder. Line and Ended build single JSON lines, and Write
 * puts them into a named file. Command runs are judged by exit code, output text, error text and
 * the chart file.
 */
using Game.Analytics.Report;

namespace Game.Analytics.Tests;

public sealed class ReportTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets a fresh folder, and
    /// Dispose removes it with all its contents.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("pawmarch-report-").FullName;

    private string Events => Path.Combine(data, "analytics");

    public void Dispose() => Directory.Delete(data, recursive: true);

    /// <summary>
    /// The parameters argument is the raw inside of the "params" object, without braces, so callers
    /// must pass valid JSON members themselves.
    /// </summary>
    private static string Line(string session, string name, string parameters) =>
        "{\"time\":\"2026-01-01T00:00:00.000Z\",\"session\":\"" + session + "\",\"event\":\"" + name + "\",\"params\":{" + parameters + "}}";

    private static string Ended(int level, string result, double play, double total, string session = "a") =>
        Line(session, "LevelEnded", $"\"level\":{level},\"result\":\"{result}\",\"playTime\":{play},\"totalLevelTime\":{total}");

    /// <summary>
    /// Creates the folder on demand; a test that never calls this has no event folder at all.
    /// </summary>
    private void Write(string file, params string[] lines)
    {
        Directory.CreateDirectory(Events);
        File.WriteAllText(Path.Combine(Events, file), string.Join("\n", lines) + "\n");
    }

    [Fact]
    public void Levels_advertisements_and_frame_times_are_summed_over_rotated_files_and_sessions()
    {
        // The higher number is the older file. Session "a" is in this one only and session "b" in
        // the other two, which makes two sessions in all.
        Write("events.2.jsonl", Line("a", "LevelStarted", "\"level\":1"), Ended(1, "win", 10, 12), Ended(2, "loose", 30, 40));
        Write("events.1.jsonl", Ended(2, "win", 20, 21, "b"), Ended(2, "loose", 50, 60, "b"), Ended(2, "win", 24, 25, "b"));
        Write(
            "events.jsonl",
            Line("b", "ShowAdInt", "\"level\":2,\"placement\":\"Revive\""),
            Line("b", "AdShown", "\"level\":2,\"kind\":\"rewarded\",\"placement\":\"Revive\""),
            Line("b", "AdResult", "\"level\":2,\"kind\":\"rewarded\",\"placement\":\"Revive\",\"result\":\"Watched\""),
            Line("b", "ShowAdInt", "\"level\":2,\"placement\":\"LevelCompleted\""),
            Line("b", "AdResult", "\"level\":2,\"kind\":\"interstitial\",\"placement\":\"LevelCompleted\",\"result\":\"NotAvailable\""),
            Line("b", "FPS", "\"avgFrameLength\":16.6,\"maxFrameLenght\":40,\"medFrameLenght\":16.7,\"percentile_80\":17,\"percentile_95\":20"),
            Line("b", "FPS", "\"avgFrameLength\":18.6,\"maxFrameLenght\":90,\"medFrameLenght\":17.1,\"percentile_80\":19,\"percentile_95\":33"),
            """{"time":"2026-01-01T00:00:00.000Z","session":"b","userProperty":"ia_status","value":"Organic"}""");

        var log = EventLog.Read(Path.Combine(Events, "events.jsonl"));
        var report = AnalyticsReport.Of(log.Events);

        Assert.Equal(["events.2.jsonl", "events.1.jsonl", "events.jsonl"], log.Files.Select(Path.GetFileName));
        // The user property line has no event name, yet it is counted on its own and not as a
        // skipped line.
        Assert.Equal((0, 1), (log.SkippedLines, log.UserPropertyLines));
        // Levels played counts LevelEnded lines, five here, and does not depend on the single
        // LevelStarted line.
        Assert.Equal((2, 1, 5, 3), (report.Sessions, report.LevelsStarted, report.LevelsPlayed, report.LevelsWon));
        Assert.Equal(
            [new LevelRow(1, 1, 1, 1.0, 10, 12, 0, 0), new LevelRow(2, 4, 2, 0.5, 27, 32.5, 1, 1)],
            report.Levels);
        Assert.Equal(2, report.AdRequests);
        // The interstitial was requested but had no AdShown line, so it has one request, none
        // shown and one not available.
        Assert.Equal([new AdRow("rewarded", 1, 1, 1, 0, 0), new AdRow("interstitial", 1, 0, 0, 0, 1)], report.Ads);
        // The two FPS lines are averaged: (16.6 + 18.6) / 2 = 17.6 and (20 + 33) / 2 = 26.5. The
        // last two figures are the highest values, 33 and 90. Mean and median are rounded first,
        // because binary fractions would spoil an exact comparison.
        Assert.Equal(new FrameTimes(2, 17.6, 16.9, 18, 26.5, 33, 90), report.Frames! with { MeanMs = Math.Round(report.Frames!.MeanMs, 6), MedianMs = Math.Round(report.Frames.MedianMs, 6) });
    }

    [Fact]
    public void Broken_lines_are_left_out_with_their_place_and_the_rest_is_reported()
    {
        Write(
            "events.jsonl",
            Ended(1, "win", 10, 10),
            """{"time":"2026-01-01T00:00:00.000Z","session":"a","event":"LevelEnded","params":{"level":1,"res""",
            "[1, 2]",
            """{"session":"a","params":{}}""",
            Ended(1, "loose", 5, 5));

        var output = new StringWriter();
        var errors = new StringWriter();
        var code = ReportCommand.Run(data, Path.Combine(data, "chart.png"), output, errors);

        // Unreadable lines are only warned about; the run still counts as a success.
        Assert.Equal(0, code);
        Assert.Contains("3 line(s) could not be read and were left out", errors.ToString(), StringComparison.Ordinal);
        Assert.Contains("events.jsonl:2:", errors.ToString(), StringComparison.Ordinal);
        Assert.Contains("events.jsonl:3: not a JSON object", errors.ToString(), StringComparison.Ordinal);
        Assert.Contains("events.jsonl:4: no event name", errors.ToString(), StringComparison.Ordinal);
        // Level 1 was played twice and won once, from the good lines before and after the broken
        // ones.
        Assert.Contains("    1       2    1      50 %", output.ToString(), StringComparison.Ordinal);
        var png = File.ReadAllBytes(Path.Combine(data, "chart.png"));
        // Looks only at the start of the PNG signature, which tells that an image was written but
        // not what it shows.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }

    [Fact]
    public void A_data_folder_without_events_gives_a_clear_message_and_no_chart()
    {
        var errors = new StringWriter();

        // With null for the chart path the command picks the place itself, so the check below
        // looks for the default name in the event folder.
        var code = ReportCommand.Run(data, null, new StringWriter(), errors);

        Assert.Equal(1, code);
        Assert.Contains("No analytics events in " + Events, errors.ToString(), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(Events, ReportCommand.DefaultChartName)));
    }

    [Theory]
    [InlineData("""{"EventFile": "play.jsonl"}""", "play.jsonl", "")]
    [InlineData("""{"EventFile": "../outside.jsonl"}""", "outside.jsonl", "")]
    [InlineData("""{"EventFile": """, "events.jsonl", "cannot be read")]
    public void The_report_reads_the_event_file_the_content_names_and_never_one_outside_the_folder(string config, string read, string warning)
    {
        var content = Path.Combine(data, "content");
        Directory.CreateDirectory(Path.Combine(content, "Settings"));
        File.WriteAllText(Path.Combine(content, "Settings", "CloudAnalyticsConfig.json"), config);
        // Level 4 goes into the file that should be read. The "../outside.jsonl" case expects
        // outside.jsonl within the event folder, so the directory part of the setting is dropped.
        Write(read, Ended(4, "win", 10, 10));
        // A decoy one folder up with level 9. Reading it would change the table, and the row for
        // level 4 would be missing.
        File.WriteAllText(Path.Combine(data, "outside.jsonl"), Ended(9, "win", 1, 1) + "\n");
        var output = new StringWriter();
        var errors = new StringWriter();

        // Even the cut-off configuration ends with code 0: the command falls back to events.jsonl
        // and puts a warning in the error text.
        Assert.Equal(0, ReportCommand.Run(data, Path.Combine(data, "chart.png"), output, errors, content));

        Assert.Contains($"Analytics report from {read} in {Events}: 1 events", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("    4       1    1     100 %", output.ToString(), StringComparison.Ordinal);
        Assert.Contains(warning, errors.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The inputs are unsorted, so the method has to order them: 4, 1, 3, 2 becomes 1, 2, 3, 4 and
    /// gives (2 + 3) / 2 = 2.5. No values give null, not zero.
    /// </summary>
    [Theory]
    [InlineData(new double[] { }, null)]
    [InlineData(new double[] { 3, 1, 2 }, 2.0)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 2.5)]
    public void The_median_takes_the_middle_value_or_the_mean_of_the_two_middle_ones(double[] values, double? expected) =>
        Assert.Equal(expected, AnalyticsReport.Median(values.Select(v => (double?)v)));
}
