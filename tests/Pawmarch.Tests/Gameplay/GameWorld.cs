using System.Numerics;
using Engine;
using Engine.Injection;
using Game.LevelBased;
using Game.Pawmarch;
using Korvane.Core;
using Pawmarch.Flow;

namespace Pawmarch.Tests.Gameplay;

/// <summary>
/// The real start-up on a copy of the shipped content, headless on the host clock, with the first level's area
/// replaced by the one a test gives (area JSON, or an <see cref="AreaData"/> written as the loader reads it) and,
/// if given, another starting crowd size. Play starts by itself, or at <see cref="Play"/> when the world is made
/// waiting. Counts the level's ending signals, records the crowd's change events once play begins and keeps the log.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly string content = Directory.CreateTempSubdirectory("game-world-content-").FullName;
    private readonly string data = Directory.CreateTempSubdirectory("game-world-data-").FullName;
    private readonly List<LogEntry> log = [];
    private Vector2 dragging = new(270, 300);

    private GameWorld(string? area, int seed, int? startCount, bool autoStart, Action<string>? prepare = null)
    {
        Log.ConsoleEnabled = false;
        Log.Written += OnLog;
        Copy(Path.Combine(System.AppContext.BaseDirectory, "content"), content);
        if (area != null)
        {
            File.WriteAllText(Path.Combine(content, "Levels", "Generated", "area_01.json"), area);
        }

        // Level 1 plays area_01 (the hand-made first track, or the area given), whatever the shipped tables order.
        var levels = Path.Combine(content, "Configs", "level_1.json");
        var records = Newtonsoft.Json.Linq.JArray.Parse(File.ReadAllText(levels));
        records[0]["AreaId"] = "area_01";
        File.WriteAllText(levels, records.ToString());

        if (startCount != null)
        {
            var spawns = Path.Combine(content, "Configs", "characters_spawn_count.json");
            var json = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(spawns));
            json["startCharactersCount"] = startCount.Value;
            File.WriteAllText(spawns, json.ToString());
        }

        prepare?.Invoke(content);

        Host = new HeadlessHost(FrameTime, new RuntimeOptions { ContentRoot = content, DataDir = data, RandomSeed = seed });
        PlaySettings.Of(Host.Runtime).AutoStart = autoStart;
        GameBoot.Start(Host.Runtime, debug: false);
        var ready = autoStart ? LevelState.Started : LevelState.Prepared;
        if (!Host.RunUntil(() => State == ready && Binder.GetInstance<ILevelViewProvider<PawmarchLevel>>().Level?.PlayerGroupController != null, 3600))
        {
            throw new InvalidOperationException($"The level never reached {ready}:\n" + Dump());
        }

        Binder.GetInstance<LevelCompleting>().AddListener(() => Completing++);
        Binder.GetInstance<LevelFailing>().AddListener(() => Failing++);
        Binder.GetInstance<FinishStarted>().AddListener(() => FinishStarts++);
        Crowd.OnPlayerUnitsChanged += Changes.Add;
    }

    public HeadlessHost Host { get; }

    public IInjectionBinder Binder => Context.Main!.InjectionBinder;

    public LevelState State =>
        Context.Main?.InjectionBinder.HasBinding(typeof(ILevelStateProvider)) == true
            ? Context.Main.InjectionBinder.GetInstance<ILevelStateProvider>().CurrentState
            : LevelState.None;

    public PawmarchLevel Level => Binder.GetInstance<ILevelViewProvider<PawmarchLevel>>().Level!;

    public PlayerGroupController Crowd => Level.PlayerGroupController!;

    public PlayerGroupMovement Movement => Crowd.SceneObject.GetComponent<PlayerGroupMovement>()!;

    public float CrowdZ => Crowd.Transform.Position.Z;

    public int Completing { get; private set; }

    public int Failing { get; private set; }

    public int FinishStarts { get; private set; }

    /// <summary>The crowd's change events since the world was made.</summary>
    public List<int> Changes { get; } = [];

    public int Count => Crowd.PlayerUnits.Count;

    public IEnumerable<string> Errors => Logs(LogLevel.Error);

    /// <summary>The log lines at <paramref name="level"/> or above.</summary>
    public IReadOnlyList<string> Logs(LogLevel level)
    {
        lock (log)
        {
            return log.Where(l => l.Level >= level).Select(l => l.Message).ToList();
        }
    }

    /// <summary>Starts the game on <paramref name="area"/> (area JSON) or on the shipped hand-made area_01, as level 1.</summary>
    public static GameWorld Start(string? area = null, int seed = 5, int? startCount = null) => new(area, seed, startCount, autoStart: true);

    /// <summary>Starts the game on <paramref name="area"/>, written as an area file; play begins at once unless <paramref name="waiting"/>.</summary>
    /// <param name="content">Changes the copy of the content before the start-up reads it.</param>
    public static GameWorld Start(AreaData area, int? startCount = null, bool waiting = false, int seed = 5, Action<string>? content = null) =>
        new(AreaReader.Write(area), seed, startCount, autoStart: !waiting, content);

    /// <summary>A straight track of <paramref name="length"/> along +z with the given gate rows, each a row across the track.</summary>
    public static AreaData Track(float length = 200f, params GateRowData[] rows) => new()
    {
        Platforms = [new PlatformData { Length = length }],
        Crowd = new CrowdData { ForwardSpeed = 8 },
        GateRows = [.. rows],
    };

    public static GateRowData Row(float z, params (BoosterOperation Operation, int Value)[] gates) =>
        new() { Z = z, Gates = [.. gates.Select(g => new GateData { Operation = g.Operation.ToString(), Value = g.Value })] };

    /// <summary>Play begins in a waiting world, as the start window would begin it.</summary>
    public GameWorld Play()
    {
        Binder.GetInstance<LevelStarted>().Dispatch();
        Host.Step();
        return this;
    }

    public T[] All<T>()
        where T : Component =>
        Level.SceneObject.GetComponentsInChildren<T>().ToArray();

    public bool RunUntil(Func<bool> condition, int maxFrames = 3000) => Host.RunUntil(condition, maxFrames);

    public void Run(int frames) => Host.Step(frames);

    /// <summary>
    /// Plays on, dragging towards <paramref name="x"/> one step a frame as a finger would, until the crowd passes
    /// <paramref name="z"/> or the level leaves play.
    /// </summary>
    public bool SteerUntil(float z, float x, int maxFrames = 6000) => RunUntil(() =>
    {
        var at = Movement.ControlTransform.Position.X;
        if (MathF.Abs(at - x) > 0.3f)
        {
            var next = dragging + new Vector2(MathF.Sign(x - at) * 12f, 0f);
            Movement.Move(new Ostrega.Input.DragInfo(next, dragging, dragging));
            dragging = next;
        }

        return CrowdZ > z || State != LevelState.Started;
    }, maxFrames);

    /// <summary>Plays on until the crowd's moving object is past <paramref name="z"/>.</summary>
    public void RunPast(float z) => Assert.True(RunUntil(() => Movement.Transform.Position.Z > z), $"the crowd never passed z = {z}\n{Dump()}");

    public string Dump()
    {
        lock (log)
        {
            return string.Join("\n", log.Select(l => l.Message));
        }
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        Host.Dispose();
        Directory.Delete(content, true);
        Directory.Delete(data, true);
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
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
