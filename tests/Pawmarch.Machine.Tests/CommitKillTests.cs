using System.Text.RegularExpressions;
using Korvane.Saves;
using Xunit.Abstractions;

namespace Pawmarch.Machine.Tests;

/// <summary>
/// The save writer killed by the system inside a commit, at each rename and each sync, from every state a data
/// folder can be in; the next start of the game must read the newest committed save or the one being committed.
/// </summary>
public sealed partial class CommitKillTests(ITestOutputHelper output) : IDisposable
{
    private const int Older = 100;
    private const int Newest = 101;

    private readonly Scratch scratch = new();

    public enum Start
    {
        None,
        SaveOnly,
        SaveAndBackup,
        BackupOnly,
    }

    public void Dispose() => scratch.Dispose();

    [SkippableFact]
    public async Task A_writer_killed_at_any_rename_or_sync_leaves_the_newest_committed_save_for_the_next_start()
    {
        Skip.If(GameProcess.RunCommand("strace", ["-V"], null).ExitCode != 0, "strace is not installed");
        var writer = Environment.GetEnvironmentVariable("PAWMARCH_CRASH_WRITER") is { Length: > 0 } other
            ? other
            : Path.Combine(AppContext.BaseDirectory, "Korvane.Saves.CrashWriter.dll");
        Assert.True(File.Exists(writer), writer);
        var keys = Newtonsoft.Json.JsonConvert.DeserializeObject<SaveKeySettings>(File.ReadAllText(Path.Combine(GameProcess.Content, "Settings", "SaveKeySettings.json")))!;

        // Each save is committed twice; four calls of each kind reach past both commits of the first save.
        var cuts = from start in Enum.GetValues<Start>()
                   from call in new[] { "rename", "fsync" }
                   from nth in Enumerable.Range(1, 4)
                   select (start, call, nth);
        var rows = new System.Collections.Concurrent.ConcurrentBag<string>();
        var problems = new System.Collections.Concurrent.ConcurrentBag<string>();
        await Parallel.ForEachAsync(cuts, new ParallelOptions { MaxDegreeOfParallelism = 4 }, async (cut, _) =>
        {
            var (start, call, nth) = cut;
            var dir = scratch.PathOf($"{start}-{call}-{nth}");
            var before = await Prepare(dir, start);
            var killed = GameProcess.RunCommand(
                "strace",
                ["-f", "-qq", "-o", "/dev/null", "-e", "trace=" + call, "-e", $"inject={call}:signal=SIGKILL:when={nth}", GameProcess.DotNet, writer, dir, keys.Password, keys.Salt],
                null);
            var printed = killed.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).DefaultIfEmpty(0).Max();
            var left = string.Join(" ", Directory.GetFiles(dir).Select(Path.GetFileName).Order());

            var next = GameProcess.Run(["--headless", "--frames", "30", "--data-dir", dir]);
            var level = LevelLoaded().Match(next.Out) is { Success: true } m ? int.Parse(m.Groups[1].Value) : -1;
            var fresh = next.Out.Contains("starting from the initial state", StringComparison.Ordinal);

            // Before the first printed save, the newest committed one is the prepared one (or level 1 of the writer).
            int[] allowed = printed > 0 ? [printed, printed + 1] : before == null ? [1] : [before.Value, 1];
            var ok = killed.ExitCode == 137 && next.ExitCode == 0 && allowed.Contains(level) && (!fresh || before == null);
            rows.Add($"| {start} | kill at {call} #{nth} | {left} | {(fresh ? "initial state" : "level " + level)} | {(ok ? "ok" : "FAULT")} |");
            if (!ok)
            {
                problems.Add($"{start}, {call} #{nth}: writer {killed.ExitCode}, read {(fresh ? "initial" : level)}, allowed {string.Join("/", allowed)}\n{next}");
            }
        });

        foreach (var row in rows.Order(StringComparer.Ordinal))
        {
            output.WriteLine(row);
        }

        Assert.Empty(problems);
    }

    /// <summary>Leaves <paramref name="dir"/> in <paramref name="start"/>; returns the newest committed level there.</summary>
    private static async Task<int?> Prepare(string dir, Start start)
    {
        Directory.CreateDirectory(dir);
        var worker = new LocalSaveWorker(dir);
        if (start == Start.None)
        {
            return null;
        }

        if (start != Start.SaveOnly)
        {
            Assert.True(await worker.Write(ShippedSaves.AtLevel(Older), null));
        }

        Assert.True(await worker.Write(ShippedSaves.AtLevel(Newest), null));
        if (start == Start.BackupOnly)
        {
            // What a commit stopped between its renames by an older build leaves: the newest save as the backup.
            File.Move(worker.Filename, worker.BackupFilename, overwrite: true);
        }

        return Newest;
    }

    [GeneratedRegex(@"Loading level (\d+) ")]
    private static partial Regex LevelLoaded();
}
