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
/// replaced by the one a test gives; play starts by itself. Counts the level's ending signals and keeps the log.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly string content = Directory.CreateTempSubdirectory("game-world-content-").FullName;
    private readonly string data = Directory.CreateTempSubdirectory("game-world-data-").FullName;
    private readonly List<LogEntry> log = [];
    private Vector2 dragging = new(270, 300);

    private GameWorld(string? area, int seed)
    {
        Log.ConsoleEnabled = false;
        Log.Written += OnLog;
        Context.ResetAll();
        Copy(Path.Combine(System.AppContext.BaseDirectory, "content"), content);
        if (area != null)
        {
            File.WriteAllText(Path.Combine(content, "Levels", "Generated", "area_01.json"), area);
        }

        Host = new HeadlessHost(FrameTime, new RuntimeOptions { ContentRoot = content, DataDir = data, RandomSeed = seed });
        PlaySettings.Of(Host.Runtime).AutoStart = true;
        GameBoot.Start(Host.Runtime, debug: false);
        if (!Host.RunUntil(() => State == LevelState.Started, 3600))
        {
            throw new InvalidOperationException("The level never started:\n" + Dump());
        }

        Binder.GetInstance<LevelCompleting>().AddListener(() => Completing++);
        Binder.GetInstance<LevelFailing>().AddListener(() => Failing++);
        Binder.GetInstance<FinishStarted>().AddListener(() => FinishStarts++);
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

    public IEnumerable<string> Errors
    {
        get
        {
            lock (log)
            {
                return log.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message).ToList();
            }
        }
    }

    /// <summary>Starts the game on <paramref name="area"/> (area JSON) or on the shipped first level.</summary>
    public static GameWorld Start(string? area = null, int seed = 5) => new(area, seed);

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
        Context.ResetAll();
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
