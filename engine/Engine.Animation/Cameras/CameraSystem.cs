namespace Engine.Cameras;

/// <summary>
/// The virtual cameras and blenders of a runtime. Once per frame, after the late updates, works out every active
/// virtual camera's pose, picks the live one and steps the blenders.
/// </summary>
public sealed class CameraSystem : IFrameSystem
{
    private readonly GameRuntime runtime;
    private readonly List<CameraRig> cameras = new();
    private readonly List<CameraBlender> blenders = new();

    private CameraSystem(GameRuntime runtime)
    {
        this.runtime = runtime;
        runtime.AddSystem(this, FramePhase.LateUpdate);
    }

    /// <summary>The active virtual camera of highest priority (the latest activated among equals), or none.</summary>
    public CameraRig? Live
    {
        get
        {
            CameraRig? best = null;
            foreach (var c in cameras)
            {
                if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationOrder > best.ActivationOrder))
                {
                    best = c;
                }
            }

            return best;
        }
    }

    public IReadOnlyList<CameraRig> Cameras => cameras;

    public static CameraSystem Of(GameRuntime runtime) => runtime.GetService(static r => new CameraSystem(r));

    public void Run(FramePhase phase)
    {
        var dt = runtime.Clock.DeltaTime;
        for (var i = 0; i < cameras.Count; i++)
        {
            cameras[i].UpdateState(dt);
        }

        var live = Live;
        for (var i = 0; i < blenders.Count; i++)
        {
            blenders[i].Step(live, dt, runtime.Clock.UnscaledDeltaTime);
        }
    }

    internal void Add(CameraRig camera)
    {
        if (!cameras.Contains(camera))
        {
            cameras.Add(camera);
        }
    }

    internal void Remove(CameraRig camera) => cameras.Remove(camera);

    internal void Add(CameraBlender blender)
    {
        if (!blenders.Contains(blender))
        {
            blenders.Add(blender);
        }
    }

    internal void Remove(CameraBlender blender) => blenders.Remove(blender);
}
