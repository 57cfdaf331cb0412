/*
 * Checks which lines the input logger writes for a scripted gesture, and the arithmetic of the
 * drag records it prints. The logger tests attach an InputLogger to the world, run a press, a move
 * and a release through LogAClickAndDrag, and compare the captured log messages. The drag tests
 * need no frames: they chain CreateInitialDrag and UpdateDrag and read positions and angles from
 * the result.
 */
using Engine;
using static Ostrega.Input.Tests.InputWorld;

namespace Ostrega.Input.Tests;

public sealed class LoggerAndDragInfoTests : IDisposable
{
    private readonly InputWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The switches are set before the first frame runs. The gesture goes from (1, 2) to (4, 6), a
    /// distance of 5, which counts both as a tap and as a drag. Other log levels are dropped, so
    /// the result holds the information messages in the order written.
    /// </summary>
    private List<string> LogAClickAndDrag(Action<InputLogger> setUp)
    {
        var logger = new SceneObject("Logger").AddComponent<InputLogger>();
        setUp(logger);
        world.Step();
        world.Input.PressMouseAt(V(1, 2));
        world.Step();
        world.Input.MoveMouse(V(4, 6));
        world.Step();
        world.Input.ReleaseMouse();
        world.Step();
        return world.Logs.Where(l => l.Level == LogLevel.Information).Select(l => l.Message).ToList();
    }

    /// <summary>
    /// The flags stand in the order tap, pointer, move, drag, drag step, followed by the expected
    /// lines in order. With moves on, two are expected: one before the button goes down, as the
    /// press is at a new position, and one for the scripted move.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, bool, string[]> Switches => new()
    {
        { "taps only", true, false, true, false, true, ["Tap at"] },
        { "pointer without moves", false, true, false, false, false, ["Pointer down", "Pointer up"] },
        { "moves need the pointer switch", false, false, true, false, false, [] },
        { "pointer with moves", false, true, true, false, false, ["Pointer move", "Pointer down", "Pointer move", "Pointer up"] },
        { "drags without steps", false, false, false, true, false, ["Drag start", "Drag end"] },
        { "drag steps need the drag switch", false, false, false, false, true, [] },
        { "drags with steps", false, false, false, true, true, ["Drag start", "Drag event", "Drag end"] },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void The_logger_writes_the_events_its_switches_allow(string name, bool tap, bool pointer, bool move, bool drag, bool dragMove, string[] lines)
    {
        var logged = LogAClickAndDrag(l =>
        {
            l.LogTap = tap;
            l.LogPointer = pointer;
            l.LogPointerMove = move;
            l.LogDrag = drag;
            l.LogDragMove = dragMove;
        });

        Assert.All(logged, line => Assert.StartsWith("<color=green>Input:</color> ", line));
        // The count is compared before the loop, so indexing below stays in range and a failure
        // shows the row's name with all the lines.
        Assert.True(lines.Length == logged.Count, name + ": " + string.Join(" | ", logged));
        for (var i = 0; i < lines.Length; i++)
        {
            Assert.Contains(lines[i], logged[i], StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Logged_lines_carry_positions_and_the_drag_text()
    {
        // The empty set-up leaves the switches at their defaults, which must therefore include
        // taps and drag steps. There is one move, so the delta and the overall delta are both (4 -
        // 1, 6 - 2) = (3, 4).
        var logged = LogAClickAndDrag(_ => { });
        Assert.Contains("<color=green>Input:</color> Tap at position: (1, 2)", logged);
        Assert.Contains(
            "<color=green>Input:</color> Drag event, info: (DragInfo) start position: (1, 2), previous position: (1, 2), " +
            "current position: (4, 6), delta: (3, 4), overall delta: (3, 4)",
            logged);
    }

    [Fact]
    public void A_destroyed_logger_stops_writing()
    {
        var logger = new SceneObject("Logger").AddComponent<InputLogger>();
        world.Step();
        SceneObject.Destroy(logger.SceneObject);
        // A frame runs between the destruction and the press. After that no line with the logger's
        // prefix may be anywhere in the log.
        world.Step();
        world.Input.PressMouseAt(V(1, 1));
        world.Step();
        Assert.DoesNotContain(world.Logs, l => l.Message.StartsWith("<color=green>Input:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(10, 0, 0, 10, 90)] // a quarter turn counter-clockwise
    [InlineData(0, 10, 10, 0, -90)]
    [InlineData(10, 0, -10, 0, 180)]
    [InlineData(10, 0, 20, 0, 0)]
    [InlineData(0, 0, 5, 5, 0)] // a zero-length arm gives no angle
    public void Rotations_are_signed_degrees_about_a_point(float fromX, float fromY, float toX, float toY, float degrees)
    {
        var point = V(100, 100);
        // After a single update the previous position is still the start, so both rotations must
        // agree. An arm turned from (10, 0) to (0, 10) gives +90, and a half turn is reported as
        // +180, not -180.
        var drag = DragInfo.UpdateDrag(DragInfo.CreateInitialDrag(point + V(fromX, fromY)), point + V(toX, toY));
        Assert.Equal(degrees, drag.GetOverallRotation(point), 3);
        Assert.Equal(degrees, drag.GetDeltaRotation(point), 3);
    }

    [Fact]
    public void Updating_a_drag_makes_a_new_record_and_keeps_the_start()
    {
        // The pointer goes from (0, 0) to (3, 0) and on to (3, 4). Seen from the origin the last
        // step turns by the arctangent of 4/3, about 53.130 degrees, while the start gives an arm
        // of zero length and so no angle.
        var first = DragInfo.UpdateDrag(DragInfo.CreateInitialDrag(V(0, 0)), V(3, 0));
        var second = DragInfo.UpdateDrag(first, V(3, 4));

        Assert.Equal((V(3, 0), V(0, 0)), (first.CurrentPosition, first.PreviousPosition));
        Assert.Equal((V(0, 0), V(3, 0), V(0, 4), V(3, 4)), (second.StartPosition, second.PreviousPosition, second.Delta, second.OverallDelta));

        // The step turns from the previous position; the overall rotation from the start (here on the point itself).
        Assert.Equal(53.130f, second.GetDeltaRotation(V(0, 0)), 3);
        Assert.Equal(0f, second.GetOverallRotation(V(0, 0)));
    }
}
