/*
 * Makes the analytics report of one data folder: Run takes the event file's name from the game's
 * settings, reads the log, prints the text and then draws the chart. The report goes to output and
 * warnings go to errors, so the two can be redirected separately. The exit code depends on whether
 * events were found, not on skipped lines or on the chart.
 */
using Korvane.Analytics.Local;
using Newtonsoft.Json;

namespace Game.Analytics.Report;

/// <summary>Reads the data folder's event log, prints the report and writes its chart.</summary>
public static class ReportCommand
{
    public const string DefaultChartName = "analytics-report.png";

    /// <returns>0 when a report was made (perhaps from part of the log), 1 when there were no events to read.</returns>
    public static int Run(string dataFolder, string? chartPath, TextWriter output, TextWriter errors, string? contentFolder = null)
    {
        var storage = new LocalAnalyticsStorage(dataFolder);
        // Without a content folder the default settings name the file, so a game that sets its own
        // name is found only when contentFolder is given.
        var eventFile = storage.PathOf(ReadConfig(contentFolder, errors).SafeEventFile);
        var log = EventLog.Read(eventFile);
        // Ends early only if there is no file at all. Files without a usable event still give a
        // report, and the last line then returns 1.
        if (log.Files.Count == 0)
        {
            errors.WriteLine($"No analytics events in {storage.Folder}: run the game with this data folder first (--data-dir), or point --data-dir at one that was played.");
            return 1;
        }

        output.WriteLine($"Analytics report from {string.Join(", ", log.Files.Select(Path.GetFileName))} in {storage.Folder}: {log.Events.Count} events");
        if (log.SkippedLines > 0)
        {
            // The count can be higher than the list below: 25 bad lines in readable files print 25
            // here but only ten reasons.
            errors.WriteLine($"{log.SkippedLines} line(s) could not be read and were left out; the report shows the rest:");
            foreach (var problem in log.Problems)
            {
                errors.WriteLine("  " + problem);
            }
        }

        output.WriteLine();
        var report = AnalyticsReport.Of(log.Events);
        output.Write(report.ToText());
        var chart = string.IsNullOrEmpty(chartPath) ? storage.PathOf(DefaultChartName) : chartPath;
        // The text is already printed at this point, so a failed chart costs only the chart.
        // Exceptions of other types still reach the caller.
        try
        {
            ReportChart.Save(report, chart);
            output.WriteLine($"Chart: {Path.GetFullPath(chart)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"The chart could not be written to {chart}: {e.Message}");
        }

        return log.Events.Count == 0 ? 1 : 0;
    }

    // The game names its event file in its content; the report follows the same setting.
    private static CloudAnalyticsConfig ReadConfig(string? contentFolder, TextWriter errors)
    {
        var path = contentFolder == null ? null : Path.Combine(contentFolder, CloudNames.ConfigurationResource + ".json");
        // Having no settings file is a normal case and gives the defaults without a message; a
        // broken file is reported below.
        if (path == null || !File.Exists(path))
        {
            return new CloudAnalyticsConfig();
        }

        try
        {
            // Type names inside the JSON are ignored, so the file cannot choose which classes are
            // created. A file holding just "null" deserializes to null, hence the fallback.
            return JsonConvert.DeserializeObject<CloudAnalyticsConfig>(File.ReadAllText(path), new JsonSerializerSettings { TypeNameHandling = TypeNameHandling.None })
                ?? new CloudAnalyticsConfig();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"The analytics settings {path} cannot be read ({e.Message}); looking for the default event file.");
            return new CloudAnalyticsConfig();
        }
    }
}
