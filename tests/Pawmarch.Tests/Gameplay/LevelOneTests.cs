/*
 * Boots the game headless at 60 frames per second with a fixed random seed and a temporary data
 * folder, then plays level 1 without a home screen tap. The test polls the level state until play
 * starts, resolves the crowd from the injection binder and drags it through four gate rows,
 * recording its size at each change. Log entries are gathered throughout, both to explain a failed
 * start and to prove that no error was logged. Context and Log are static, so the constructor and
 * Dispose bracket each test with a reset and a matching unsubscribe.
 */
using System.Numerics;
using Engine;
using Engine.Injection;
using Game.LevelBased;
using Game.Pawmarch;
using Korvane.Core;
using Pawmarch.Flow;

namespace Pawmarch.Tests.Gameplay;

/// <summary>The real start-up with the shipped content: level 1 is started and steered through with scripted drags.</summary>
public sealed class LevelOneTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("level-one-data-").FullName;
    private readonly List<LogEntry> log = [];

    public LevelOneTests()
    {
        Log.ConsoleEnabled = false;
        Log.Written += OnLog;
        Context.ResetAll();
    }

    [Fact]
    public void Level_one_is_steered_through_every_gate_row_with_the_counts_the_rules_give()
    {
        using var host = new HeadlessHost(1f / 60f, new RuntimeOptions
        {
            ContentRoot = Path.Combine(System.AppContext.BaseDirectory, "content"),
            DataDir = data,
            RandomSeed = 5,
        });
        PlaySettings.Of(host.Runtime).AutoStart = true;
        GameBoot.Start(host.Runtime, debug: false);

        // Arguments are evaluated left to right, so Dump runs after the wait and its text includes
        // what was logged during those frames.
        Assert.True(host.RunUntil(() => State(host) == LevelState.Started, maxFrames: 3000), Dump());
        var binder = Context.Main!.InjectionBinder;
        var level = binder.GetInstance<ILevelViewProvider<PawmarchLevel>>().Level!;
        var controller = level.PlayerGroupController!;
        var movement = controller.SceneObject.GetComponent<PlayerGroupMovement>()!;
        var counts = new List<int>();
        // The event's argument is ignored and the list is read instead, so each entry is the
        // crowd's size after a change, not the difference.
        controller.OnPlayerUnitsChanged += _ => counts.Add(controller.PlayerUnits.Count);
        Assert.Equal(10, controller.PlayerUnits.Count);

        // Gate rows of area_01 (two gates each: left half, right half; one gate across the track).
        SteerUntilRow(host, movement, 22f, left: false);    // X2: 10 -> 20
        SteerUntilRow(host, movement, 48f, left: false);    // -5: 20 -> 15
        SteerUntilRow(host, movement, 75f, left: true);     // X3: 15 -> 45
        SteerUntilRow(host, movement, 102f, left: false);   // +5: 45 -> 50

        Assert.Equal([20, 15, 45, 50], counts);
        Assert.Equal(50, controller.PlayerUnits.Count);
        Assert.DoesNotContain(log, l => l.Level >= LogLevel.Error);
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        Context.ResetAll();
        Directory.Delete(data, true);
    }

    /// <summary>
    /// Polled from the first frames of start-up, when the context or its binding may not exist yet;
    /// both cases read as None, so the wait goes on.
    /// </summary>
    private static LevelState State(HeadlessHost host) =>
        Context.Main?.InjectionBinder.HasBinding(typeof(ILevelStateProvider)) == true
            ? Context.Main.InjectionBinder.GetInstance<ILevelStateProvider>().CurrentState
            : LevelState.None;

    // Drags towards one side of the track (as a player's finger would, one step per frame) until the crowd is past z.
    private static void SteerUntilRow(HeadlessHost host, PlayerGroupMovement movement, float z, bool left)
    {
        var dragging = new Vector2(270, 300);
        var target = left ? -3f : 3f;
        Assert.True(host.RunUntil(() =>
        {
            var x = movement.ControlTransform.Position.X;
            // Within 0.3 of the target no drag is sent, which keeps 12-pixel steps from swinging
            // the crowd back and forth around it.
            if (MathF.Abs(x - target) > 0.3f)
            {
                var next = dragging + new Vector2(MathF.Sign(target - x) * 12f, 0f);
                movement.Move(new Ostrega.Input.DragInfo(next, dragging, dragging));
                dragging = next;
            }

            // The extra 2 units let the whole row be passed before the next drag: for z = 22
            // steering ends beyond 24.
            return movement.Transform.Position.Z > z + 2f;
        }, 3000));
    }

    private string Dump()
    {
        lock (log)
        {
            return string.Join("\n", log.Select(l => l.Message));
        }
    }

    private void OnLog(LogEntry entry)
    {
        lock (log)
        {
            log.Add(entry);
        }
    }
}
