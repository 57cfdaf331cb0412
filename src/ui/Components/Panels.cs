/*
 * Provides behaviours for interface panels: fitting to the safe area, following a world point,
 * sliding in and out, and popping a hint. They work independently of each other and are driven by
 * engine callbacks such as Awake and LateUpdate together with calls from their owners. The moving
 * ones keep a small on/off state next to their tweens, so the order of killing a tween, changing
 * the state and starting the next tween matters. The gizmo component at the end only carries
 * settings.
 */
using System.Numerics;
using Engine;
using Engine.Injection;
using Engine.Rendering;
using Engine.Tweening;
using Engine.Ui;

namespace Korvane.Ui;

public enum SimDevice
{
    None = 0,
    IPhoneX = 1,
}

/// <summary>Fits a full-screen panel to the display's safe area, keeping at most 40 pixels of inset at the bottom.</summary>
public sealed class SafeAreaScaler : View
{
    public const float MaxBottomInset = 40f;
    /// <summary>
    /// Fractions of the screen as x, y, width and height, with y measured from the bottom; about
    /// 0.054 of the height is left free at the top.
    /// </summary>
    private static readonly UiRect IPhoneXArea = new(0, 0.04187192f, 1, 0.9039409f);
    public SimDevice simulateDevice = SimDevice.None;

    public RectTransform? Panel { get; private set; }

    [Inject]
    public UiSystem Ui { get; set; } = null!;

    /// <summary>The safe area used, in pixels: the display's (or the simulated device's) with the bottom inset limited.</summary>
    public static UiRect Fit(UiRect safe, Vector2 screen, SimDevice simulate)
    {
        // Simulation replaces the passed safe area completely, scaled to the actual screen size.
        if (simulate == SimDevice.IPhoneX)
        {
            safe = new UiRect(IPhoneXArea.X * screen.X, IPhoneXArea.Y * screen.Y, IPhoneXArea.Width * screen.X, IPhoneXArea.Height * screen.Y);
        }

        var bottom = MathF.Min(MaxBottomInset, safe.Y);
        // The height grows by what the bottom inset lost, so the top edge stays put: y 102 and
        // height 2202 become 40 and 2264, and both end at 2304.
        return new UiRect(safe.X, bottom, safe.Width, safe.Height + (safe.Y - bottom));
    }

    protected override void OnAwake()
    {
        Panel = GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
        var ui = Ui;
        var screen = ui.ScreenSize;
        // The area is read once, on awake; a later change of screen size or safe area is not
        // followed.
        var area = Fit(ui.SafeArea, screen, simulateDevice);
        Panel.AnchorMin = new Vector2(area.X / screen.X, area.Y / screen.Y);
        Panel.AnchorMax = new Vector2((area.X + area.Width) / screen.X, (area.Y + area.Height) / screen.Y);
        // With zero offsets the panel's edges sit exactly on the anchors, which hold the area as
        // fractions of the screen.
        Panel.OffsetMin = Vector2.Zero;
        Panel.OffsetMax = Vector2.Zero;
    }
}

/// <summary>Something a pop-up can follow: a point of the world, or none when it has gone.</summary>
public interface IFolowee
{
    /// <summary>
    /// Null means the point is gone, and makes a following pop-up close itself.
    /// </summary>
    Vector3? Anchor { get; }
}

/// <summary>A window that stays over a point of the world and closes itself once that point is gone.</summary>
public abstract class FollowingPopUp<T> : Window
    where T : class, IFolowee
{
    protected Canvas? canvas;

    public T? Folowee { get; private set; }

    public override bool IsBlockingDrag => false;

    [Inject]
    public UiSystem Ui { get; set; } = null!;

    /// <summary>
    /// Call this once the window has been placed under its canvas: the canvas is looked up from the
    /// parent, and without one the window is never positioned. InitInternal runs last, so a
    /// subclass finds Folowee and canvas already assigned.
    /// </summary>
    public void Init(T? folowee)
    {
        // A missing follower counts as a gone anchor: there is nothing to stand over.
        if (folowee?.Anchor == null)
        {
            Close();
            return;
        }

        Folowee = folowee;
        canvas = Transform.Parent?.SceneObject.GetComponentInParent<Canvas>();
        UpdatePosition();
        InitInternal();
    }

    public void AnimateShow(float duration, float delay)
    {
        if (Folowee?.Anchor == null)
        {
            Close();
            return;
        }

        // Grows from zero to the scale the window has at the time of the call, so that scale must
        // be the intended final one.
        Transform.ScaleTo(Transform.LocalScale, duration).From(Vector3.Zero).SetEase(Ease.OutBack).SetDelay(delay);
        UpdatePosition();
    }

    protected virtual void InitInternal()
    {
    }

    protected override void LateUpdate()
    {
        // Idle before a successful Init, and while closing, so that Close is not requested again
        // each frame.
        if (Folowee == null || IsClosing)
        {
            return;
        }

        if (Folowee.Anchor == null)
        {
            Close();
            return;
        }

        UpdatePosition();
    }

    private void UpdatePosition()
    {
        if (Folowee?.Anchor is not { } anchor || canvas == null)
        {
            return;
        }

        var ui = Ui;
        // When the point cannot be projected to the screen, the window keeps its last position.
        if (UiGeometry.TryWorldToScreen(Camera.Main, ui.ScreenSize, anchor, out var screen))
        {
            // The canvas point has its origin at the canvas centre, so it is used as a local
            // position.
            var point = UiExtensions.CanvasPoint(canvas.Size, ui.ScreenSize, screen);
            Transform.LocalPosition = new Vector3(point, 0);
        }
    }
}

public enum SlidingDirection
{
    Upside = 0,
    Downside = 1,
    Left = 2,
    Right = 3,
}

/// <summary>A panel whose body slides out along a direction and back in.</summary>
public sealed class SlideOutRectangle : Component
{
    public RectTransform? slidingBody;
    public SlidingDirection slidingDirection = SlidingDirection.Upside;
    public bool isActiveAtStartup;
    public float defaultSlidingDuration = 1f;
    public float defaultToggleDuration = 2.5f;
    public float normalizedSlidingPart = 1f;
    public float additionalSlideValue;
    public Ease slidingEaseType = Ease.OutQuint;
    /// <summary>
    /// The state last requested, not the position reached: it changes as soon as a slide starts.
    /// </summary>
    private bool isCurrentlyActive;
    private Vector2 transitionVector;
    /// <summary>
    /// Midpoint between the in and out positions; both targets are worked out from it, so repeated
    /// or interrupted slides do not drift.
    /// </summary>
    private Vector2 slidingAnchor;

    /// <summary>
    /// Starts with an empty handler, so it can be raised without a null check.
    /// </summary>
    public event Action onTogglingOn = static () => { };

    public event Action onTogglingOff = static () => { };

    public bool IsCurrentlyOut => isCurrentlyActive;

    public void SetSliderState(bool isOut) => SetSliderState(isOut, defaultSlidingDuration, null);

    public void SetSliderState(bool isOut, float duration) => SetSliderState(isOut, duration, null);

    public void SetSliderState(bool isOut, Action? callback) => SetSliderState(isOut, defaultSlidingDuration, callback);

    public void SetSliderState(bool isOut, float duration, Action? callback)
    {
        var body = slidingBody!;
        // Stops a slide still under way, so that two tweens do not move the body towards different
        // targets.
        body.SceneObject.KillTweens();
        var direction = Direction();
        // The extra value pushes both ends outwards. With a midpoint at y 100, a travel of 200
        // upwards and an extra of 10, out is 210 and in is -10.
        var target = isOut
            ? slidingAnchor + (transitionVector / 2) + (direction * additionalSlideValue)
            : slidingAnchor - (transitionVector / 2) - (direction * additionalSlideValue);
        // The events fire only on a real change, and before the state is updated, so a handler
        // reading IsCurrentlyOut still sees the old value.
        if (isOut && !isCurrentlyActive)
        {
            onTogglingOn();
        }
        else if (!isOut && isCurrentlyActive)
        {
            onTogglingOff();
        }

        isCurrentlyActive = isOut;
        body.MoveAnchoredTo(target, duration).SetEase(slidingEaseType).OnComplete(callback);
    }

    public void ToggleSlider() => ToggleSliderFor(defaultToggleDuration, null);

    /// <summary>Out now (unless already out), back in after <paramref name="seconds"/> of real time; then the callback.</summary>
    public void ToggleSliderFor(float seconds, Action? callback)
    {
        // The delayed call has the body's object as its target, the same object whose tweens
        // SetSliderState kills.
        void SlideInLater() => Tweens.DelayedCall(seconds, () => SetSliderState(false, callback), realTime: true, target: slidingBody!.SceneObject);
        if (isCurrentlyActive)
        {
            SlideInLater();
        }
        else
        {
            // The wait begins only when the slide out has completed: with the defaults, 1 second
            // out, 2.5 seconds waiting, then 1 second in.
            SetSliderState(true, SlideInLater);
        }
    }

    protected override void Awake()
    {
        slidingBody ??= GetComponent<RectTransform>();
        var body = slidingBody!;
        var scale = body.Transform.LocalScale;
        // The full travel from in to out, taken from the body's scaled size, so the body must
        // already have its final size on awake.
        transitionVector = slidingDirection switch
        {
            SlidingDirection.Upside => new Vector2(0, normalizedSlidingPart * body.Size.Y * scale.Y),
            SlidingDirection.Downside => new Vector2(0, -normalizedSlidingPart * body.Size.Y * scale.Y),
            SlidingDirection.Left => new Vector2(-normalizedSlidingPart * body.Size.X * scale.X, 0),
            _ => new Vector2(normalizedSlidingPart * body.Size.X * scale.X, 0),
        };
        // The body's placed position counts as its out or in end according to the start-up flag,
        // and the midpoint lies half the travel away. Starting in at y 0 with a travel of 200 puts
        // it at 100.
        slidingAnchor = isActiveAtStartup ? body.AnchoredPosition - (transitionVector / 2) : body.AnchoredPosition + (transitionVector / 2);
        isCurrentlyActive = isActiveAtStartup;
    }

    protected override void OnDestroy()
    {
        // The body can be a different object from this one and may already have been destroyed.
        if (slidingBody is { IsDestroyed: false } body)
        {
            body.SceneObject.KillTweens(complete: true);
        }
    }

    private Vector2 Direction() => slidingDirection switch
    {
        SlidingDirection.Upside => Vector2.UnitY,
        SlidingDirection.Downside => -Vector2.UnitY,
        SlidingDirection.Left => -Vector2.UnitX,
        _ => Vector2.UnitX,
    };
}

/// <summary>A button with a hint that pops in while the hint applies and shrinks away when it no longer does.</summary>
public abstract class SmartHintButton : View
{
    public SceneObject? hintObject;

    /// <summary>An optional looping animation of the hint, started by the subclass; rewound when the hint hides.</summary>
    public Tween? moveTween;

    public bool IsActive { get; protected set; }

    public abstract void OnClick();

    public abstract void Subscribe();

    public abstract void Init();

    public abstract void Unsubscribe();

    public void TryShow()
    {
        if (!IsActive && hintObject != null)
        {
            // A running tween may be the shrink from TryHide, whose completion would switch the
            // hint off. It is killed, full scale is restored, and a punch replaces the pop-in.
            if (hintObject.IsTweening())
            {
                hintObject.KillTweens();
                hintObject.Transform.LocalScale = Vector3.One;
                hintObject.Transform.PunchScale(new Vector3(0.2f), 0.5f, 10, 1f);
            }
            else
            {
                hintObject.Transform.ScaleTo(1f, 0.15f).From(Vector3.Zero).SetEase(Ease.OutBack);
            }

            hintObject.SetActive(true);
        }

        // From here on the code runs even when the hint was already active: the animation restarts
        // and Init is called again, so Init must tolerate repeated calls.
        moveTween?.Rewind();
        moveTween?.Play();
        IsActive = true;
        Init();
    }

    public void TryHide()
    {
        var was = IsActive;
        // Cleared before the shrink ends, so a TryShow during those 0.12 seconds counts as a new
        // show.
        IsActive = false;
        if (!was || hintObject == null)
        {
            return;
        }

        // The local copy makes the completion act on the object that was shrunk, even if the field
        // is reassigned meanwhile.
        var hint = hintObject;
        hint.Transform.ScaleTo(0f, 0.12f).OnComplete(() =>
        {
            // Full scale is restored for the next activation, since the shrink left it at zero.
            hint.Transform.LocalScale = Vector3.One;
            hint.SetActive(false);
        });
        moveTween?.Rewind();
    }

    protected override void Start() => Subscribe();

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }
}

public enum GizmosType
{
    None = 0,
    Cube = 1,
    WireCube = 2,
    Sphere = 3,
    WireSphere = 4,
    Mesh = 5,
    WireMesh = 6,
    Ray = 7,
}

public enum GizmosDisplayType
{
    Always = 0,
    OnlyWhenSelected = 1,
}

/// <summary>An editing aid: the shape it describes is never drawn in the running game.</summary>
public sealed class GizmosDrawer : Component
{
    /// <summary>
    /// Plain settings: no method of this class reads them.
    /// </summary>
    public GizmosType gizmosType = GizmosType.None;
    public GizmosDisplayType displayType = GizmosDisplayType.Always;
    public Color gizmoColor = Color.Black;
    public Vector3 offset;
    public Vector3 cubeSize = Vector3.One;
    public float sphereRadius = 1f;
    public Vector3 meshScale = Vector3.One;
    public Vector3 meshRotation;
    public float rayLength = 1f;
}
