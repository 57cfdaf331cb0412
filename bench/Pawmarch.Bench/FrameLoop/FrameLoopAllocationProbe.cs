/*
 * Measures what the engine's frame loop allocates once its lists and compiled code have settled.
 * It builds a scene on a headless host, runs 200 frames to absorb one-time costs, then reads the
 * thread's allocation counter on either side of 1000 more frames. The load comes from Busy
 * components, two routines that do not finish, and paired scheduler actions, all registered before
 * warm-up so the measured frames add no objects of their own.
 */
using System.Collections;
using Engine;
using Korvane.Core;

namespace Pawmarch.Bench.FrameLoop;

/// <summary>
/// Bytes allocated per frame by the frame loop in steady state: updating components, fixed steps, late updates,
/// routines waiting on each kind of wait, and an empty main-thread queue.
/// </summary>
public sealed class FrameLoopAllocationProbe : IBenchProbe
{
    public string Name => "frameloop";

    public void Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        using var host = new HeadlessHost(1f / 60f);
        for (var i = 0; i < 500; i++)
        {
            var obj = new SceneObject("busy " + i);
            obj.AddComponent<Busy>();
            // One object in ten, 50 in all, hangs under a parent, so moving it in LateUpdate also
            // covers a child transform.
            if (i % 10 == 0)
            {
                var parent = new SceneObject("parent " + i);
                obj.Transform.SetParent(parent.Transform);
            }
        }

        var waiter = new SceneObject("waiter").AddComponent<Busy>();
        // Stays false, so the routine waiting on it remains suspended and its condition is still
        // pending in the measured frames.
        var never = false;
        var wait = new WaitUntil(() => never);
        waiter.StartRoutine(Forever(wait));
        waiter.StartRoutine(EveryFrame());

        // The frame scheduler services use: per-frame and late-frame actions.
        var scheduler = new SceneObject("scheduler").AddComponent<RoutinerContextView>();
        // Each frame adds 50 and then takes 50 away, so a net count of zero shows both kinds of
        // action ran equally often.
        var ticks = 0;
        for (var i = 0; i < 50; i++)
        {
            scheduler.PerformOnUpdate(() => ticks++);
            scheduler.PerformOnLateUpdate(() => ticks--);
        }

        host.Step(200); // warm up: JIT, list growth
        // This counter covers the calling thread only; allocations made on other threads are not
        // in the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(1000);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"frame loop, 501 updating components, 2 routines, scheduler with 50 per-frame and 50 late actions: {bytes / 1000.0:0.##} bytes allocated per frame over 1000 steady frames ({bytes} in all; {ticks} net ticks)");
        Console.WriteLine($"mean frame time {host.TotalFrameMilliseconds / host.FramesRun:0.000} ms");
    }

    private static IEnumerator Forever(WaitUntil wait)
    {
        yield return wait;
    }

    private static IEnumerator EveryFrame()
    {
        while (true)
        {
            yield return null;
        }
    }

    private sealed class Busy : Component
    {
        private float angle;

        protected override void Update() => angle += Time.DeltaTime;

        protected override void LateUpdate() => Transform.LocalPosition = new System.Numerics.Vector3(MathF.Sin(angle), 0, 0);

        protected override void FixedUpdate() => angle -= Time.DeltaTime * 0.5f;
    }
}
