/*
 * Turns the rotating event files into typed events for the report, one JSON object per line. Read
 * passes each line to ReadLine, which ignores blanks, counts user-property lines, adds a
 * LoggedEvent for a line with an event name and hands the rest to Skip. Bad lines and unreadable
 * files are counted and described instead of ending the read, so a caller has to look at
 * SkippedLines to know whether the result is complete.
 */
using Korvane.Analytics.Local;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game.Analytics.Report;

/// <summary>One event line of the local cloud analytics file.</summary>
public sealed record LoggedEvent(string Session, string Name, JObject Parameters)
{
    /// <summary>
    /// A missing key or a value that is not a number gives 0, the same as a logged 0. A fraction is
    /// rounded, not cut: 3.7 gives 4.
    /// </summary>
    public int Int(string key) => Parameters[key]?.Type is JTokenType.Integer or JTokenType.Float ? (int)Parameters[key]! : 0;

    /// <summary>
    /// Null keeps a missing value apart from a measured 0, which Int cannot do.
    /// </summary>
    public double? Number(string key) => Parameters[key]?.Type is JTokenType.Integer or JTokenType.Float ? (double)Parameters[key]! : null;

    public string Text(string key) => Parameters[key]?.Type == JTokenType.String ? (string)Parameters[key]! : "";
}

/// <summary>What could be read from the event files, and what could not.</summary>
public sealed class EventLog
{
    public List<string> Files { get; } = new();

    public List<LoggedEvent> Events { get; } = new();

    /// <summary>User-property lines (kept by the service, not events).</summary>
    public int UserPropertyLines { get; set; }

    /// <summary>"file:line: why" for each line that was skipped.</summary>
    public List<string> Problems { get; } = new();

    /// <summary>
    /// Can exceed Problems.Count, because Skip stops adding texts at ten. An unreadable file adds
    /// one, however many lines it has.
    /// </summary>
    public int SkippedLines { get; set; }

    /// <summary>Reads every file of the rotating event log at <paramref name="path"/>, oldest first; never throws.</summary>
    public static EventLog Read(string path)
    {
        var log = new EventLog();
        foreach (var file in EventFile.FilesOldestFirst(path))
        {
            log.Files.Add(file);
            try
            {
                using var reader = new StreamReader(file);
                var number = 0;
                while (reader.ReadLine() is { } line)
                {
                    number++;
                    log.ReadLine(Path.GetFileName(file), number, line);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Events read before the failure stay in the log. The text is added without Skip's
                // limit, so the file is named even when ten problems are already listed.
                log.SkippedLines++;
                log.Problems.Add($"{Path.GetFileName(file)}: cannot be read ({e.Message})");
            }
        }

        return log;
    }

    private void ReadLine(string file, int number, string line)
    {
        if (string.IsNullOrWhiteSpace(line))
        {
            return;
        }

        try
        {
            if (JToken.Parse(line) is not JObject entry)
            {
                Skip(file, number, "not a JSON object");
                return;
            }

            // Tested before the event name, so a line holding both keys is counted here and gives
            // no event.
            if (entry["userProperty"] != null)
            {
                UserPropertyLines++;
                return;
            }

            if (entry["event"]?.Type != JTokenType.String)
            {
                Skip(file, number, "no event name");
                return;
            }

            // An event without a parameter object is kept with an empty one, and its accessors
            // then return their defaults.
            var parameters = entry["params"] as JObject ?? new JObject();
            Events.Add(new LoggedEvent((string?)entry["session"] ?? "", (string)entry["event"]!, parameters));
        }
        catch (JsonException e)
        {
            Skip(file, number, e.Message);
        }
    }

    private void Skip(string file, int number, string why)
    {
        SkippedLines++;
        if (Problems.Count < 10)
        {
            Problems.Add($"{file}:{number}: {why}");
        }
    }
}
