/*
 * Times three steps of a save's life: packing a JSON document, writing the packed bytes to a
 * folder, and reading them back through the pipeline. Run builds one document and one set of keys,
 * then hands each step as a delegate to Report, which warms it up, times it and prints a table
 * row. The steps share the packer and the worker, and the write step must come before the read
 * step, which loads what it left in the folder.
 */
using System.Diagnostics;
using Engine;
using Korvane.Saves;
using Newtonsoft.Json.Linq;

namespace Pawmarch.Bench.Saves;

/// <summary>
/// Time to pack a save of the game's shape, to write and commit it to a data folder (with its syncs), and to read
/// and decode it again: medians and means over many runs. Optional argument: the folder to write in.
/// </summary>
public sealed class SaveTimingProbe : IBenchProbe
{
    private const int PackRuns = 5000;
    private const int WriteRuns = 400;
    private const int ReadRuns = 2000;

    public string Name => "saves";

    public void Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        Serialization.Use(new SerializationVersion());
        var dir = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "pawmarch-bench-saves-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var keys = new SaveKeySettings
        {
            Password = Convert.ToBase64String(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray()),
            Salt = Convert.ToBase64String(new byte[] { 8, 7, 6, 5, 4, 3, 2, 1 }),
        };
        var packer = new SavePacker(keys);
        var document = Document();
        // Packed once up front: these bytes are the payload of each write and give the size shown
        // in all three rows.
        var bytes = packer.Pack(document);
        var worker = new LocalSaveWorker(dir);
        var pipeline = new SavePipeline(packer, new SaveConverter(), new SaveParser());

        Console.WriteLine($"| step | median | mean | runs | save size |");
        Console.WriteLine($"|---|---|---|---|---|");
        Report("pack", PackRuns, bytes.Length, () => packer.Pack(document));
        // Blocking on the result keeps the whole asynchronous write inside the timed span, and a
        // failure is thrown here and ends the probe.
        Report("write and commit", WriteRuns, bytes.Length, () => worker.Write(bytes, null).GetAwaiter().GetResult());
        Report("read and decode", ReadRuns, bytes.Length, () => pipeline.GetSaveModelAsync(worker, null).GetAwaiter().GetResult());
        Directory.Delete(dir, recursive: true);
    }

    private static JObject Document() => new()
    {
        ["header"] = new JObject { ["saveDate"] = DateTime.UtcNow, ["serializationVersion"] = 8 },
        ["Wallet"] = new JObject
        {
            ["accounts"] = new JArray(
                new JObject { ["currency"] = "Coin", ["amount"] = 12345, ["spent"] = 6789 },
                new JObject { ["currency"] = "Gem", ["amount"] = 12, ["spent"] = 3 }),
        },
        ["LevelSave"] = new JObject { ["Level"] = 42 },
        ["Upgrade"] = new JObject { ["IncomeIndex"] = 7, ["CharactersSpawnCountIndex"] = 9 },
        ["Ads"] = new JObject { ["ShouldDisable"] = false },
    };

    private static void Report(string step, int runs, int size, Action action)
    {
        // Untimed warm-up keeps JIT and first-use costs out of the figures: a tenth of the runs
        // but at least 10, so 400 writes are preceded by 40 more.
        for (var i = 0; i < Math.Max(10, runs / 10); i++)
        {
            action();
        }

        var times = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var start = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }

        // The median is read by position, so the times must be sorted first; with 400 runs it is
        // index 200, the upper of the two middle values.
        Array.Sort(times);
        Console.WriteLine($"| {step} | {times[runs / 2]:0.0} µs | {times.Average():0.0} µs | {runs} | {size} bytes |");
    }
}
