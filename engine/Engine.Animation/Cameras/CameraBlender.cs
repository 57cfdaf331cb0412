using Engine.Rendering;
using Engine.Tweening;

namespace Engine.Cameras;

/// <summary>
/// Sits on the rendering camera and gives it the live virtual camera's pose. When another virtual camera becomes
/// live, moves from the pose shown at that moment to the new camera's (moving) pose over the new camera's blend,
/// or the <see cref="DefaultBlend"/>; a zero-time blend is a cut. Runs after the late updates, so the targets have
/// moved for the frame.
/// </summary>
public sealed class CameraBlender : Component
{
    private CameraPose from;
    private CameraPose output;
    private bool hasOutput;
    private CameraBlend blend;
    private float blendElapsed;

    public CameraBlend DefaultBlend { get; set; } = new(1f, Ease.InOutQuad);

    /// <summary>Blends on real time, unaffected by the time scale.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>The live virtual camera (the one being blended to during a blend).</summary>
    public CameraRig? ActiveCamera { get; private set; }

    public bool IsBlending => !blend.IsCut && blendElapsed < blend.Duration;

    /// <summary>0 to 1 through the running blend; 1 when none runs.</summary>
    public float BlendProgress => IsBlending ? blendElapsed / blend.Duration : 1f;

    /// <summary>The pose given to the camera this frame.</summary>
    public CameraPose Output => output;

    /// <summary>Raised when another virtual camera becomes live: (previous, new).</summary>
    public event Action<CameraRig?, CameraRig?>? CameraActivated;

    protected override void OnEnable() => CameraSystem.Of(SceneObject.Runtime).Add(this);

    protected override void OnDisable() => CameraSystem.Of(SceneObject.Runtime).Remove(this);

    internal void Step(CameraRig? live, float scaledDelta, float unscaledDelta)
    {
        if (live != ActiveCamera)
        {
            var previous = ActiveCamera;
            ActiveCamera = live;
            blend = live == null || !hasOutput ? CameraBlend.Cut : live.BlendIn ?? DefaultBlend;
            from = output;
            blendElapsed = 0f;
            CameraActivated?.Invoke(previous, live);
        }

        if (IsBlending)
        {
            blendElapsed += IgnoreTimeScale ? unscaledDelta : scaledDelta;
        }

        if (live == null)
        {
            return;
        }

        var target = live.State;
        output = IsBlending ? CameraPose.Lerp(from, target, Easing.Evaluate(blend.Ease, blendElapsed / blend.Duration)) : target;
        hasOutput = true;
        Transform.SetPositionAndRotation(output.Position, output.Rotation);
        var camera = GetComponent<Camera>();
        if (camera != null)
        {
            camera.FieldOfView = output.FieldOfView;
        }
    }
}
