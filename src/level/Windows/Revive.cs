using System.Collections;
using System.Globalization;
using Engine;
using Engine.Injection;
using Engine.Ui;
using Korvane.Advertising;
using Korvane.Ui;

namespace Game.LevelBased;

public sealed class ReviveWindowOptions : IWindowOptions
{
    public Action OnReject { get; set; } = static () => { };

    public Action OnSuccess { get; set; } = static () => { };
}

/// <summary>
/// Offers a revive for a rewarded advertisement while its countdown runs (game time). The offer ends once: by the
/// advertisement watched to the end (success), or by a refusal, which the countdown running out also is.
/// </summary>
public class ReviveWindow : Window<ReviveWindowOptions>
{
    public const string Placement = Placements.Revive;

    public Label? secondsLabel;
    public Image? fillImage;
    public Button? reviveButton;

    /// <summary>A control that refuses the offer ("No thanks").</summary>
    public Button? refuseButton;

    /// <summary>The remaining offer time in seconds of game time.</summary>
    public float time = 3f;

    private float startTime;
    private Routine? timer;
    private bool ended;
    private int shownSeconds = -1;

    [Inject]
    public IAdvertiser Advertiser { get; set; } = null!;

    public bool IsTimeUp => time <= 0;

    public float StartTime => startTime;

    public override void Prepare()
    {
    }

    public void Refuse()
    {
        if (ended)
        {
            return;
        }

        ended = true;
        Options?.OnReject();
        Stop();
    }

    public async void TryRevive()
    {
        if (ended || reviveButton == null)
        {
            return;
        }

        reviveButton.Interactable = false;
        StopTimer();
        if (!Advertiser.HasRewardedVideoAndNotCapped(Placement))
        {
            ResumeOffer();
            return;
        }

        AdWatchResult result;
        try
        {
            result = await Advertiser.ShowRewardedAd(Placement);
        }
        catch (Exception e)
        {
            Log.Exception("The revive advertisement failed", e);
            result = AdWatchResult.NotAvailable;
        }

        if (ended || SceneObject.IsDestroyed)
        {
            return;
        }

        if (result == AdWatchResult.Watched)
        {
            ended = true;
            Stop();
            Options?.OnSuccess();
        }
        else
        {
            ResumeOffer();
        }
    }

    protected override void Start()
    {
        startTime = time;
        reviveButton?.OnClick.AddListener(TryRevive);
        refuseButton?.OnClick.AddListener(Refuse);

        // A template without time offers nothing: it refuses at once instead of dividing by zero.
        if (IsTimeUp)
        {
            Show(0f);
            Refuse();
            return;
        }

        StartTimer();
    }

    protected override void OnDestroy()
    {
        reviveButton?.OnClick.RemoveListener(TryRevive);
        refuseButton?.OnClick.RemoveListener(Refuse);
        base.OnDestroy();
    }

    private void Stop()
    {
        if (reviveButton != null)
        {
            reviveButton.Interactable = false;
        }

        StopTimer();
        Close();
    }

    private void ResumeOffer()
    {
        StartTimer();
        if (reviveButton != null && !ended)
        {
            reviveButton.Interactable = Advertiser.HasRewardedVideoAndNotCapped(Placement);
        }
    }

    private void StartTimer()
    {
        if (ended || SceneObject.IsDestroyed)
        {
            return;
        }

        StopTimer();
        timer = StartRoutine(Countdown());
    }

    private void StopTimer()
    {
        StopRoutine(timer);
        timer = null;
    }

    private IEnumerator Countdown()
    {
        while (true)
        {
            time -= Time.DeltaTime;
            Show(startTime > 0 ? time / startTime : 0f);
            if (IsTimeUp)
            {
                timer = null;
                Refuse();
                yield break;
            }

            yield return null;
        }
    }

    private void Show(float fill)
    {
        // The label changes once a second; writing it only then keeps the countdown from allocating every frame.
        var seconds = (int)MathF.Ceiling(MathF.Max(time, 0f));
        if (secondsLabel != null && seconds != shownSeconds)
        {
            shownSeconds = seconds;
            secondsLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}", seconds);
        }

        if (fillImage != null)
        {
            fillImage.FillAmount = Math.Clamp(fill, 0f, 1f);
        }
    }
}

/// <summary>
/// The revive offer of the failing road: a tutorial level goes straight on to failing; otherwise the sequence waits
/// on the revive window. A refusal lets it go on to failing; a revive ends it there and play goes on.
/// </summary>
public class ReviveCommand : Command
{
    [Inject]
    public ILevelProvider LevelProvider { get; set; } = null!;

    [Inject]
    public UiBuilder UiBuilder { get; set; } = null!;

    [Inject]
    public ITimeCounterController TimeCounterController { get; set; } = null!;

    public override void Execute()
    {
        if (LevelProvider.CurrentLevel.Config.IsTutorial)
        {
            return;
        }

        Retain();
        var options = new ReviveWindowOptions
        {
            OnReject = Release,

            // Cancelled, not failed: a revive is a good ending of this road, not an error to log.
            OnSuccess = () =>
            {
                TimeCounterController.GamePlayTimeCounter.Resume();
                Cancel();
            },
        };
        try
        {
            UiBuilder.CreateWindowWithOptions<ReviveWindow>(options, UiRootType.Local);
        }
        catch (Exception e)
        {
            // No offer can be shown: the level fails as it would have without one.
            Log.Exception("The revive window could not be opened", e);
            Release();
        }
    }
}
