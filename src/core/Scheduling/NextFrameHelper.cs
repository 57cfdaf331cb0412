using Engine;

namespace Korvane.Core;

/// <summary>Runs queued jobs on the frame after the one they were queued in, in queue order.</summary>
public sealed class NextFrameHelper : Component
{
    private static readonly Queue<Job> Jobs = new();
    private static NextFrameHelper? instance;
    private static GameRuntime? runtime;

    public static int Pending => Jobs.Count;

    /// <summary>Makes the hidden helper object of the current runtime; does nothing when it exists.</summary>
    public static void Initialize(GameRuntime current)
    {
        ArgumentNullException.ThrowIfNull(current);
        if (runtime == current && instance is { IsDestroyed: false })
        {
            return;
        }

        if (runtime != current)
        {
            // A new runtime (a new game or a test): jobs of the old one have nothing to run on.
            Jobs.Clear();
        }

        runtime = current;
        var obj = new SceneObject("[NextFrameHelper]");
        SceneObject.DontDestroyOnLoad(obj);
        instance = obj.AddComponent<NextFrameHelper>();
    }

    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Initialize(runtime ?? throw new InvalidOperationException("NextFrameHelper.Initialize has not run yet: the first scene initialises it."));
        Jobs.Enqueue(new Job(Time.FrameCount, action));
    }

    protected override void Update()
    {
        var frame = Time.FrameCount;
        while (Jobs.Count > 0 && Jobs.Peek().Frame != frame)
        {
            var job = Jobs.Dequeue();
            try
            {
                job.Action();
            }
            catch (Exception e)
            {
                Log.Exception("A next-frame job failed", e);
            }
        }
    }

    private readonly record struct Job(int Frame, Action Action);
}
