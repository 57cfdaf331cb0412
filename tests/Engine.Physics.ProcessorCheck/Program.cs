using System.Numerics;
using System.Runtime.Intrinsics.X86;
using Engine.Physics.Tests;

// Runs the physics tests' crowds in a process started with the code of another processor (DOTNET_EnableAVX512=0,
// DOTNET_EnableAVX2=0, DOTNET_EnableHWIntrinsic=0): every lane width it can run must give the same crowd bit for bit,
// on one thread and in parallel, and a pressed crowd must settle apart. Prints what it found; exit code 1 on a fault.
var widths = new List<int>();
if (Avx2.IsSupported)
{
    widths.Add(8);
}

if (Sse.IsSupported)
{
    widths.Add(4);
}

widths.Add(1);
Console.WriteLine($"processor: avx512={Avx512F.IsSupported} avx2={Avx2.IsSupported} sse={Sse.IsSupported}; widths {string.Join(", ", widths)}");
var faults = 0;
var clock = System.Diagnostics.Stopwatch.StartNew();
foreach (var mixed in new[] { false, true })
{
    var name = mixed ? "mixed crowd" : "crowd of one size";
    var widest = CrowdScenes.Run(parallel: false, mixed, out _, awkward: true, lanes: widths[0]);
    Console.WriteLine($"{name}: {Hash(widest):x16} at width {widths[0]} on one thread");
    foreach (var lanes in widths)
    {
        foreach (var parallel in new[] { false, true })
        {
            if (lanes == widths[0] && !parallel)
            {
                continue;
            }

            var other = CrowdScenes.Run(parallel, mixed, out _, awkward: true, lanes: lanes);
            var way = $"width {lanes} {(parallel ? "in parallel" : "on one thread")}";
            if (CrowdScenes.FirstDifference(widest, other) is var i and >= 0)
            {
                Console.WriteLine($"FAULT {name}: unit {i} at {widest[i]} at width {widths[0]} on one thread, {other[i]} at {way}");
                faults++;
            }
            else
            {
                Console.WriteLine($"{name}: same at {way}");
            }
        }
    }
}

Console.WriteLine($"widths compared in {clock.Elapsed.TotalSeconds:0.0} s");
clock.Restart();
var pressed = CrowdScenes.Pressed(steps: 350, parallel: true);
if (pressed.Fault() is { } fault)
{
    Console.WriteLine($"FAULT pressed crowd: {fault} ({pressed})");
    faults++;
}
else
{
    Console.WriteLine($"pressed crowd: {pressed}, in {clock.Elapsed.TotalSeconds:0.0} s");
}

Console.WriteLine(faults == 0 ? "processor check: ok" : $"processor check: {faults} faults");
return faults == 0 ? 0 : 1;

static ulong Hash(Vector3[] positions)
{
    var hash = 14695981039346656037UL;
    foreach (var p in positions)
    {
        foreach (var f in new[] { p.X, p.Y, p.Z })
        {
            hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL;
        }
    }

    return hash;
}
