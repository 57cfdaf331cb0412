using System.Runtime.CompilerServices;
using Engine;

namespace Korvane.Core;

/// <summary>Runs queued jobs on the frame after the one they were queued in, in queue order; one per running game.</summary>
public sealed class NextFrameHelper : Component
{
    private static readonly ConditionalWeakTable<MainThreadContext, NextFrameHelper> Helpers = new();
    private readonly Queue<Job> jobs = new();

    /// <summary>Jobs the running game has queued and not yet run.</summary>
    public static int Pending => Find() is { } helper ? helper.jobs.Count : 0;

    /// <summary>Makes the hidden helper object of <paramref name="runtime"/>; does nothing when it exists.</summary>
    public static void Initialize(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Helpers.TryGetValue(runtime.MainThread, out var helper) && !helper.IsDestroyed)
        {
            return;
        }

        Make(runtime, helper);
    }

    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var helper = Find() ?? throw new InvalidOperationException("NextFrameHelper.Initialize has not run yet: the first scene initialises it.");
        if (helper.IsDestroyed)
        {
            // Destroyed with its scene object: a new one carries on with the jobs still waiting.
            helper = Make(helper.SceneObject.Runtime, helper);
        }

        helper.jobs.Enqueue(new Job(helper.SceneObject.Runtime.Clock.FrameCount, action));
    }

    protected override void Update()
    {
        var frame = Time.FrameCount;
        while (jobs.Count > 0 && jobs.Peek().Frame != frame)
        {
            var job = jobs.Dequeue();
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

    private static NextFrameHelper? Find() =>
        MainThreadContext.Running is { } main && Helpers.TryGetValue(main, out var helper) ? helper : null;

    private static NextFrameHelper Make(GameRuntime runtime, NextFrameHelper? previous)
    {
        var obj = new SceneObject(runtime, "[NextFrameHelper]");
        SceneObject.DontDestroyOnLoad(obj);
        var helper = obj.AddComponent<NextFrameHelper>();
        if (previous != null)
        {
            foreach (var job in previous.jobs)
            {
                helper.jobs.Enqueue(job);
            }
        }

        Helpers.AddOrUpdate(runtime.MainThread, helper);
        return helper;
    }

    private readonly record struct Job(int Frame, Action Action);
}
