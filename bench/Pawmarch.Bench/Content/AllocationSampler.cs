using System.Diagnostics.Tracing;

namespace Pawmarch.Bench.Content;

/// <summary>
/// The runtime's allocation samples (one event about every 100 KB allocated, naming the type of the object that
/// crossed the mark), summed by type: where a run's allocations come from, without an outside profiler.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, (long Bytes, int Samples, bool Large)> byType = new(StringComparer.Ordinal);
    private bool on;

    public void Start() => on = true;

    /// <summary>The types with the most bytes sampled, largest first.</summary>
    public IReadOnlyList<(string Type, long Bytes, int Samples, bool Large)> Top(int count)
    {
        lock (byType)
        {
            return byType.OrderByDescending(p => p.Value.Bytes).Take(count).Select(p => (p.Key, p.Value.Bytes, p.Value.Samples, p.Value.Large)).ToList();
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            // The GC keyword at verbose level carries the allocation samples.
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null || e.PayloadNames == null)
        {
            return;
        }

        var type = "?";
        long amount = 0;
        var large = false;
        for (var i = 0; i < e.PayloadNames.Count; i++)
        {
            switch (e.PayloadNames[i])
            {
                case "TypeName":
                    type = e.Payload[i] as string ?? "?";
                    break;
                case "AllocationAmount64":
                    amount = Convert.ToInt64(e.Payload[i], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "AllocationKind":
                    large = Convert.ToInt32(e.Payload[i], System.Globalization.CultureInfo.InvariantCulture) == 1;
                    break;
            }
        }

        lock (byType)
        {
            var (bytes, samples, wasLarge) = byType.GetValueOrDefault(type);
            byType[type] = (bytes + amount, samples + 1, wasLarge || large);
        }
    }
}
