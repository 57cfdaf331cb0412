using System.Collections;
using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Injection;
using Engine.Rendering;
using Engine.Tweening;
using Game.LevelBased;

namespace Game.Pawmarch;

public enum CameraType
{
    None = 0,
    Home = 1,
    Game = 2,
    End = 3,
}

public enum CameraShakeType
{
    Light = 0,
    Heavy = 1,
}

public sealed class CameraNoise
{
    public float AmplitudeGain { get; set; }

    public float FrequencyGain { get; set; }

    public NoiseProfile? ShakeNoise { get; set; }
}

public sealed class CameraShake
{
    public CameraShakeType Type { get; set; }

    public CameraNoise? Noise { get; set; }

    public float TransitionTime { get; set; }

    public float Duration { get; set; }
}

/// <summary>A virtual camera of one type that can look at a target and shake.</summary>
public class VirtualCamera : View
{
    private Routine? noiseRoutine;

    public CameraType Type { get; set; }

    public CameraRig Cm { get; set; } = null!;

    public bool IsShaking { get; private set; }

    public CameraRig Camera => Cm;

    public CameraType CameraType => Type;

    public bool IsActive => Cm.SceneObject.ActiveSelf;

    public virtual void SetActive(bool isActive)
    {
        if (IsActive != isActive)
        {
            SetActiveInternal(isActive);
        }
    }

    public void LookAt(Transform? target)
    {
        Cm.LookAt = target;
        Cm.Follow = target;
    }

    public void ResetLook() => LookAt(null);

    public virtual void SetShake(CameraShake? shake)
    {
        var noise = Cm.NoiseStage;
        if (noise == null)
        {
            IsShaking = false;
            return;
        }

        if (shake?.Noise == null)
        {
            IsShaking = false;
            noise.AmplitudeGain = 0f;
            noise.FrequencyGain = 0f;
            return;
        }

        StopRoutine(noiseRoutine);
        noiseRoutine = StartRoutine(Shake(shake, noise));
    }

    protected virtual void SetActiveInternal(bool isActive)
    {
        Cm.SceneObject.SetActive(isActive);
        if (noiseRoutine != null)
        {
            StopRoutine(noiseRoutine);
            noiseRoutine = null;
            SetShake(null);
        }
    }

    private IEnumerator Shake(CameraShake shake, NoiseStage noise)
    {
        var half = shake.TransitionTime * 0.5f;
        noise.Profile = shake.Noise!.ShakeNoise;
        IsShaking = true;
        Cm.AmplitudeGainTo(shake.Noise.AmplitudeGain, half);
        Cm.FrequencyGainTo(shake.Noise.FrequencyGain, half);
        yield return new WaitForSeconds(half);
        Cm.AmplitudeGainTo(0f, half);
        Cm.FrequencyGainTo(0f, half);
        yield return new WaitForSeconds(half);
        yield return new WaitForSeconds(shake.Duration);
        IsShaking = false;
    }
}

/// <summary>The distance rule of the game camera, apart from the camera: integer steps of the crowd size.</summary>
public static class CameraDistance
{
    /// <summary>The follow offset after the count went from <paramref name="previous"/> to <paramref name="current"/>; null when the step index is unchanged.</summary>
    public static Vector3? Target(Vector3 offset, int previous, int current, int step, float stepY, float stepZ)
    {
        if (previous / step == current / step)
        {
            return null;
        }

        if (previous - (current / step) >= 1)
        {
            var d = (previous - current) / step;
            return new Vector3(offset.X, offset.Y - (stepY * d), offset.Z + (stepZ * d));
        }

        var k = current / step;
        return new Vector3(offset.X, offset.Y + (stepY * k), offset.Z - (stepZ * k));
    }
}

/// <summary>The camera that follows the crowd during play, backing away in steps as the crowd grows.</summary>
public class GameCamera : VirtualCamera
{
    private Tween? tween;
    private LevelStarted? started;
    private LevelEnding? ending;
    private PlayerGroupController? listened;

    [Inject]
    public ILevelViewProvider<PawmarchLevel> LevelViewProvider { get; set; } = null!;

    [Inject]
    public ILevelStateProvider LevelStateProvider { get; set; } = null!;

    [Inject]
    public LevelStarted LevelStarted { get; set; } = null!;

    [Inject]
    public LevelEnding LevelEnded { get; set; } = null!;

    public int StepBetweenDistansing { get; set; } = 10;

    public float CameraMovingTime { get; set; } = 0.5f;

    public float StepYIncreasing { get; set; } = 1f;

    public float StepZDecreasing { get; set; } = 1.5f;

    /// <summary>The offset never comes closer to the target than these (so steps over many levels cannot sink it).</summary>
    public float MinimumHeight { get; set; } = 4f;

    public float MinimumDistance { get; set; } = 6f;

    public int PreviousUnitsCount { get; private set; }

    public void DistanceGameCamera(int change)
    {
        var current = CurrentCount();
        var stage = Cm.PositionStage;
        if (stage != null && StepBetweenDistansing > 0)
        {
            var target = CameraDistance.Target(stage.FollowOffset, PreviousUnitsCount, current, StepBetweenDistansing, StepYIncreasing, StepZDecreasing);
            if (target is { } t)
            {
                t = new Vector3(t.X, MathF.Max(t.Y, MinimumHeight), MathF.Min(t.Z, -MinimumDistance));
                tween?.Kill(false);
                tween = Cm.FollowOffsetTo(t, CameraMovingTime);
            }
        }

        PreviousUnitsCount = current;
    }

    protected override void Start()
    {
        PreviousUnitsCount = CurrentCount();
        if (StepBetweenDistansing <= 0)
        {
            Log.Error($"The game camera '{Name}' has a distance step of {StepBetweenDistansing}: it keeps its distance");
        }

        started = LevelStarted;
        ending = LevelEnded;
        started.AddListener(OnLevelStarted);
        ending.AddListener(OnLevelEnding);

        // The camera wakes inside the switch to it, after the start it should have heard.
        if (LevelStateProvider.CurrentState == LevelState.Started)
        {
            OnLevelStarted();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        started?.RemoveListener(OnLevelStarted);
        ending?.RemoveListener(OnLevelEnding);
        OnLevelEnding();
    }

    private void OnLevelStarted()
    {
        OnLevelEnding();
        listened = LevelViewProvider.Level?.PlayerGroupController;
        if (listened != null)
        {
            listened.OnPlayerUnitsChanged += DistanceGameCamera;
        }
    }

    private void OnLevelEnding()
    {
        if (listened != null)
        {
            listened.OnPlayerUnitsChanged -= DistanceGameCamera;
            listened = null;
        }
    }

    private int CurrentCount() => LevelViewProvider.Level?.PlayerGroupController?.PlayerUnits.Count ?? 0;
}

/// <summary>Activates one camera type at a time; the blender on the main camera blends between them.</summary>
public class GameCamerasController : InjectableView<GameCamerasController>
{
    public List<CameraShake> Shakes { get; } = new();

    public List<VirtualCamera> Cameras { get; } = new();

    /// <summary>The scene's rendering camera; by default the main camera when the controller wakes.</summary>
    public Camera? MainCamera { get; set; }

    public CameraBlender? Blender { get; private set; }

    public CameraType CurrentCameraType { get; private set; }

    public VirtualCamera? CurrentCamera { get; private set; }

    public void SwitchCameraTo(CameraType type)
    {
        foreach (var camera in Cameras)
        {
            if (camera.Type == type)
            {
                CurrentCamera = camera;
                camera.SetActive(true);
            }
            else
            {
                camera.SetActive(false);
            }
        }

        CurrentCameraType = type;
    }

    public VirtualCamera GetCamera(CameraType type) =>
        Cameras.Find(c => c.Type == type) ?? throw new InvalidOperationException($"The game scene has no {type} camera");

    public void ShakeCamera(CameraShakeType shakeType)
    {
        var shake = Shakes.Find(s => s.Type == shakeType);
        if (shake == null)
        {
            return;
        }

        foreach (var camera in Cameras)
        {
            if (camera.IsActive && !camera.IsShaking)
            {
                camera.SetShake(shake);
            }
        }
    }

    public void ExecuteAfterBlend(Action? action) => StartRoutine(AfterBlend(action));

    protected override void OnAwake()
    {
        MainCamera ??= Camera.Main;
        Blender = MainCamera?.SceneObject.GetComponent<CameraBlender>();
    }

    private IEnumerator AfterBlend(Action? action)
    {
        yield return null;
        yield return null;
        while (Blender is { IsBlending: true })
        {
            yield return null;
        }

        action?.Invoke();
    }
}

/// <summary>Points the home camera at the level's crowd before each level.</summary>
public class SetupHomeCameraCommand : Command
{
    [Inject]
    public ILevelViewProvider<PawmarchLevel> LevelViewProvider { get; set; } = null!;

    [Inject]
    public GameCamerasController GameCamerasController { get; set; } = null!;

    public override void Execute()
    {
        LevelViewProvider.PrepareView();
        GameCamerasController.SwitchCameraTo(CameraType.Home);
        GameCamerasController.CurrentCamera?.LookAt(LevelViewProvider.Level?.PlayerGroupController?.GroupCenter);
    }
}

/// <summary>
/// Before the next area is placed, the cameras let go of the last level's crowd: a destroyed object keeps its
/// children, so a camera still pointed at it would hold the whole old area in memory beside the new one.
/// </summary>
public class ReleaseCamerasCommand : Command
{
    [Inject]
    public GameCamerasController GameCamerasController { get; set; } = null!;

    public override void Execute()
    {
        foreach (var camera in GameCamerasController.Cameras)
        {
            camera.ResetLook();
        }
    }
}

/// <summary>Switches to the game camera, which follows the level's target group, when play begins.</summary>
public class SetupGameCameraCommand : Command
{
    [Inject]
    public ILevelViewProvider<PawmarchLevel> LevelViewProvider { get; set; } = null!;

    [Inject]
    public GameCamerasController CamerasController { get; set; } = null!;

    public override void Execute()
    {
        CamerasController.SwitchCameraTo(CameraType.Game);
        CamerasController.CurrentCamera?.LookAt(LevelViewProvider.Level?.GameCameraTargetGroup);
    }
}
