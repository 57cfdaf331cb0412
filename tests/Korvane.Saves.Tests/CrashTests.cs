/*
 * Kills a separate writer process at a random moment, over and over, and checks that the directory
 * it leaves behind still loads. WriteAndKill starts the writer on a fresh temp directory, waits
 * for its first reported save, kills it, and returns the last level it printed. The test then
 * reads that directory through the ordinary pipeline and compares the level found with the one
 * printed. Runs go in parallel and share only the problem queue and two interlocked counters, so a
 * failing run is recorded and the others carry on until the final assertion.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;
using Xunit.Abstractions;

namespace Korvane.Saves.Tests;

[Trait("Category", "Crash")]
public class CrashTests(ITestOutputHelper output)
{
    private const int Kills = 200;

    [Fact]
    public async Task A_writer_killed_at_random_moments_always_leaves_a_readable_save_it_wrote()
    {
        // The writer is a separate program that must sit in the test output folder; without this
        // check a missing copy would show up only as failed runs.
        var writer = Path.Combine(AppContext.BaseDirectory, "Korvane.Saves.CrashWriter.dll");
        Assert.True(File.Exists(writer), writer);
        var pipeline = Saves.Pipeline();
        var problems = new ConcurrentQueue<string>();
        int unreadable = 0, fromBackup = 0;
        using var log = new LogCapture();

        await Parallel.ForEachAsync(Enumerable.Range(0, Kills), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (run, _) =>
        {
            var dir = Path.Combine(Path.GetTempPath(), "saves-crash-" + Guid.NewGuid().ToString("N"));
            try
            {
                // The run number seeds the delay choice, so a run picks the same delay each time,
                // though the exact kill point still depends on the machine.
                var (printed, exited, errors) = await WriteAndKill(writer, dir, new Random(run));
                if (exited)
                {
                    problems.Enqueue($"run {run}: the writer stopped by itself: {errors}");
                    return;
                }

                var worker = new LocalSaveWorker(dir);
                // Taken before the load, so it describes the files as the kill left them.
                var backupOnly = !File.Exists(worker.Filename) && File.Exists(worker.BackupFilename);
                var result = await pipeline.GetSaveModelAsync(worker, null);
                var level = result.SaveModel?.Components.OfType<TestLevelSave>().SingleOrDefault()?.Level;

                // Every save up to the last one reported was committed; the next may or may not have been.
                if (result.HasErrors || level == null || level < printed || level > printed + 1)
                {
                    Interlocked.Increment(ref unreadable);
                    problems.Enqueue($"run {run}: read level {level?.ToString() ?? "none"} after {printed} written, errors {result.HasErrors}");
                }

                if (backupOnly)
                {
                    Interlocked.Increment(ref fromBackup);
                }
            }
            finally
            {
                if (Directory.Exists(dir))
                {
                    Directory.Delete(dir, recursive: true);
                }
            }
        });

        output.WriteLine($"kills: {Kills}, unreadable: {unreadable}, read from the backup: {fromBackup}");
        Assert.Empty(problems);
    }

    /// <summary>Starts the writer, kills it at a random moment after its first save, returns the last save it reported.</summary>
    private static async Task<(int Printed, bool Exited, string Errors)> WriteAndKill(string writer, string dir, Random random)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The writer gets the same password and salt that the reading pipeline uses, so a failed
        // read cannot come from differing keys.
        foreach (var arg in new[] { writer, dir, TestKeys.Settings.Password, TestKeys.Settings.Salt })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var errors = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            // Error lines arrive on other threads while this method runs, and StringBuilder is not
            // thread-safe, so the handler and the final read take the same lock.
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        process.BeginErrorReadLine();
        var printed = 0;
        // Continuations run asynchronously so that completing this source does not run the rest of
        // the method inside the reading loop.
        var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var reading = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                Volatile.Write(ref printed, int.Parse(line));
                first.TrySetResult();
            }

            // Reached at the end of the output: a writer that dies before printing anything still
            // releases the wait below.
            first.TrySetResult();
        });

        await first.Task.WaitAsync(TimeSpan.FromMinutes(1));

        // Half the kills land within a millisecond, the rest within a few: both spread over write and commit.
        if (random.Next(2) == 0)
        {
            Thread.SpinWait(random.Next(200_000));
        }
        else
        {
            await Task.Delay(random.Next(1, 12));
        }

        // Read before Kill, since afterwards a writer that stopped by itself would look the same
        // as a killed one.
        var exited = process.HasExited;
        process.Kill();
        await process.WaitForExitAsync();
        // Lines already in the pipe outlive the process; draining them makes the count cover all
        // that was reported, which the lower bound on the level relies on.
        await reading;
        lock (errors)
        {
            return (Volatile.Read(ref printed), exited, errors.ToString());
        }
    }
}
