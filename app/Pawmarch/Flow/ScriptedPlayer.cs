using System.Numerics;
using Engine;
using Engine.Injection;
using Engine.Ui;
using Game.LevelBased;
using Game.Pawmarch;
using Korvane.Ui;
using Ostrega.Input;

namespace Pawmarch.Flow;

/// <summary>
/// Plays a number of levels without a player (<c>--scripted-play N</c>): steers the crowd between the lanes on a
/// seeded random route and answers the level windows a moment after they open: takes the ×3 coins after about half
/// of the wins, watches the revive advertisement about half of the times it is offered, and tries again after a
/// loss. Quits once N levels have ended. For headless runs that feed the analytics report.
/// </summary>
public sealed class ScriptedPlayer : View
{
    private const float ReactionSeconds = 0.8f;
    private static readonly float[] Lanes = [-3f, 0f, 3f];

    private Random random = new(1);
    private Random route = new(1);
    private int seed = 1;
    private int attempts;
    private Vector2 finger = new(270, 300);
    private float targetX;
    private float legLeft;
    private bool subscribed;
    private Window? answering;
    private PlayerGroupMovement? movement;
    private float answerIn;
    private bool takeOffer;

    [Inject]
    public GameRuntime Runtime { get; set; } = null!;

    [Inject]
    public LevelStarted LevelStarted { get; set; } = null!;

    [Inject]
    public LevelEnded LevelEnded { get; set; } = null!;

    [Inject]
    public ILevelStateProvider LevelState { get; set; } = null!;

    [Inject]
    public UiBuilder UiBuilder { get; set; } = null!;

    public int LevelsToPlay { get; set; } = 20;

    public int LevelsEnded { get; private set; }

    public static ScriptedPlayer Create(int levels, int seed)
    {
        var obj = new SceneObject("Scripted player");
        SceneObject.DontDestroyOnLoad(obj);
        obj.SetActive(false);
        var player = obj.AddComponent<ScriptedPlayer>();
        player.LevelsToPlay = levels;
        player.seed = seed;
        player.random = new Random(seed);
        obj.SetActive(true);
        return player;
    }

    protected override void Update()
    {
        if (!IsRegistered)
        {
            return;
        }

        if (!subscribed)
        {
            subscribed = true;
            LevelEnded.AddListener(OnLevelEnded);
            LevelStarted.AddListener(OnLevelStarted);
        }

        // A steering plan given on the command line steers instead of the random route.
        if (LevelState.CurrentState == Game.LevelBased.LevelState.Started && PlaySettings.Of(Runtime).Steering.Count == 0)
        {
            Steer();
        }

        Answer();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (subscribed)
        {
            LevelEnded.RemoveListener(OnLevelEnded);
            LevelStarted.RemoveListener(OnLevelStarted);
        }
    }

    // Each level builds its own crowd, looked up again once it plays; each attempt has a route of its own.
    private void OnLevelStarted()
    {
        movement = null;
        route = new Random(HashCode.Combine(seed, ++attempts));
        legLeft = 0;
    }

    private void OnLevelEnded()
    {
        LevelsEnded++;
        Log.Info($"Scripted play: {LevelsEnded}/{LevelsToPlay} levels ended");
        if (LevelsEnded >= LevelsToPlay)
        {
            Runtime.Quit();
        }
    }

    // Drags a few pixels a frame towards the lane of this leg of the route, as a finger would.
    private void Steer()
    {
        movement ??= SceneObject.FindObjectOfType<PlayerGroupMovement>();
        if (movement?.ControlTransform == null)
        {
            return;
        }

        legLeft -= Time.UnscaledDeltaTime;
        if (legLeft <= 0)
        {
            targetX = Lanes[route.Next(Lanes.Length)];
            legLeft = 1f + (route.NextSingle() * 2f);
        }

        var at = movement.ControlTransform.Position.X;
        if (MathF.Abs(at - targetX) > 0.3f)
        {
            var next = finger + new Vector2(MathF.Sign(targetX - at) * 12f, 0f);
            movement.Move(new DragInfo(next, finger, finger));
            finger = next;
        }
    }

    // Presses a button of the top level window once it has been open for a moment.
    private void Answer()
    {
        var top = TopWindow();
        if (top != answering)
        {
            answering = top;
            answerIn = ReactionSeconds;

            // Decided once per window, so a window that is slow to load does not change the route of the run.
            takeOffer = random.NextDouble() < 0.5;
            return;
        }

        if (top == null || (answerIn -= Time.UnscaledDeltaTime) > 0)
        {
            return;
        }

        var button = top switch
        {
            LevelCompletedWindow won => takeOffer && Interactable(won.getX3Button) is { } x3 ? x3 : won.getButton,
            ReviveWindow revive => takeOffer && Interactable(revive.reviveButton) is { } watch ? watch : revive.refuseButton,
            LevelFailedWindow lost => lost.restartButton,
            _ => null,
        };
        // A window still loading its content has no button yet: asked again next frame. One press per window; one
        // that stays open (an advertisement playing) is waited out.
        if (Interactable(button) is { } press)
        {
            Log.Info($"Scripted play: {top.GetType().Name} -> {press.SceneObject.Name}");
            press.Press();
            answerIn = float.MaxValue;
        }
    }

    private Window? TopWindow()
    {
        var windows = UiBuilder.CurrentWindows;
        for (var i = windows.Count - 1; i >= 0; i--)
        {
            var window = windows[i];
            if (!window.IsHidden && !window.IsClosing && window.SceneObject.ActiveInHierarchy)
            {
                return window;
            }
        }

        return null;
    }

    private static Button? Interactable(Button? button) => button is { IsInteractable: true } ? button : null;
}
