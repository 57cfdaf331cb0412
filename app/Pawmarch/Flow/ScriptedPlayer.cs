using System.Numerics;
using Engine;
using Engine.Injection;
using Game.LevelBased;
using Game.Pawmarch;
using Korvane.Advertising;
using Korvane.Core;
using Ostrega.Input;

namespace Pawmarch.Flow;

/// <summary>
/// Plays a number of levels without a player (<c>--scripted-play N</c>): steers the crowd between the lanes on a
/// seeded random route, and where the level windows will ask the player, answers for them: takes the rewarded ×3
/// coins after some wins, shows the interstitial after each level when the rules allow one, then continues or
/// retries. Quits once N levels have ended. For runs that feed the analytics report while the windows are missing.
/// </summary>
public sealed class ScriptedPlayer : View
{
    private static readonly float[] Lanes = [-3f, 0f, 3f];

    private Random random = new(1);
    private Vector2 finger = new(270, 300);
    private float targetX;
    private float legLeft;
    private bool subscribed;

    [Inject]
    public GameRuntime Runtime { get; set; } = null!;

    [Inject]
    public LevelCompleting LevelCompleting { get; set; } = null!;

    [Inject]
    public LevelFailing LevelFailing { get; set; } = null!;

    [Inject]
    public LevelCompleted LevelCompleted { get; set; } = null!;

    [Inject]
    public LevelFailed LevelFailed { get; set; } = null!;

    [Inject]
    public ILevelStateProvider LevelState { get; set; } = null!;

    [Inject]
    public ILevelProvider LevelProvider { get; set; } = null!;

    [Inject]
    public LevelBasedConfigs Configs { get; set; } = null!;

    [Inject]
    public IAdvertiser Advertiser { get; set; } = null!;

    public int LevelsToPlay { get; set; } = 20;

    public int LevelsEnded { get; private set; }

    public static ScriptedPlayer Create(int levels, int seed)
    {
        var obj = new SceneObject("Scripted player");
        SceneObject.DontDestroyOnLoad(obj);
        obj.SetActive(false);
        var player = obj.AddComponent<ScriptedPlayer>();
        player.LevelsToPlay = levels;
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
            LevelCompleting.AddListener(OnCompleting);
            LevelFailing.AddListener(OnFailing);
        }

        if (LevelState.CurrentState == Game.LevelBased.LevelState.Started)
        {
            Steer();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (subscribed)
        {
            LevelCompleting.RemoveListener(OnCompleting);
            LevelFailing.RemoveListener(OnFailing);
        }
    }

    // Drags a few pixels a frame towards the lane of this leg of the route, as a finger would.
    private void Steer()
    {
        var movement = SceneObject.FindObjectOfType<PlayerGroupMovement>();
        if (movement?.ControlTransform == null)
        {
            return;
        }

        legLeft -= Time.UnscaledDeltaTime;
        if (legLeft <= 0)
        {
            targetX = Lanes[random.Next(Lanes.Length)];
            legLeft = 1f + (random.NextSingle() * 2f);
        }

        var at = movement.ControlTransform.Position.X;
        if (MathF.Abs(at - targetX) > 0.3f)
        {
            var next = finger + new Vector2(MathF.Sign(targetX - at) * 12f, 0f);
            movement.Move(new DragInfo(next, finger, finger));
            finger = next;
        }
    }

    private void OnCompleting() => _ = AfterLevel(won: true);

    private void OnFailing() => _ = AfterLevel(won: false);

    private async Task AfterLevel(bool won)
    {
        try
        {
            var settings = Configs.LevelSettings;
            await AsyncTools.GetAwaiter((won ? settings.LevelCompleteDelay : settings.LevelFailDelay) + 0.5f);
            var level = LevelProvider.CurrentLevelNumber;
            if (won && random.NextDouble() < 0.5 && Advertiser.HasRewardedVideoAndNotCapped(Placements.CoinX3))
            {
                await Advertiser.ShowRewardedAd(Placements.CoinX3);
            }

            var placement = won ? Placements.LevelCompleted : Placements.LevelFailed;
            if (Advertiser.HasInterstitialAndNotCapped(placement, level))
            {
                await Advertiser.ShowInterstitialAd(placement);
            }

            LevelsEnded++;
            Log.Info($"Scripted play: level {level} {(won ? "won" : "lost")} ({LevelsEnded}/{LevelsToPlay})");
            if (LevelsEnded >= LevelsToPlay)
            {
                Runtime.Quit();
                return;
            }

            if (won)
            {
                LevelCompleted.Dispatch();
            }
            else
            {
                LevelFailed.Dispatch();
            }
        }
        catch (Exception e)
        {
            Log.Exception("Scripted play stopped", e);
            Runtime.Quit();
        }
    }
}
