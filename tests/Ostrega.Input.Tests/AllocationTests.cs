/*
 * Shows that a running drag allocates no managed memory per frame, by driving one mouse drag
 * through the provider and the joystick and comparing the thread's allocation counter before and
 * after 200 frames.
 */
using static Ostrega.Input.Tests.InputWorld;

namespace Ostrega.Input.Tests;

public sealed class AllocationTests : IDisposable
{
    /// <summary>
    /// Recording events would itself allocate and spoil the measurement.
    /// </summary>
    private readonly InputWorld world = new(record: false);

    public void Dispose() => world.Dispose();

    [Fact]
    public void Dragging_allocates_nothing_per_frame_once_running()
    {
        var joystick = world.Get<Joystick>();
        var sum = 0f;
        world.Provider.OnDrag += d => sum += d.Delta.X;
        joystick.OnDrag += v => sum += v.X;
        world.Input.PressMouseAt(V(0, 0));
        world.Step();
        // Fifty warm-up frames let one-time allocations happen before the counter is read.
        for (var i = 1; i <= 50; i++)
        {
            world.Input.MoveMouse(V(i, i % 7));
            world.Step();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 51; i <= 250; i++)
        {
            world.Input.MoveMouse(V(i, i % 7));
            world.Step();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(sum > 0);
    }
}
