using System.Numerics;
using Engine;
using Engine.Injection;
using Engine.Rendering;
using Engine.Tweening;
using Game.LevelBased;

namespace Game.Pawmarch;

/// <summary>Shows every change of the crowd's size as a short-lived floating "+12" or "-5" above the crowd.</summary>
public class UnitsScoreChanger : View
{
    public const string Format = "{0:+#;-#;+0}";

    private LevelStarted? started;
    private PlayerGroupController? controller;
    private CharactersCounter? counter;

    [Inject]
    public BoosterManager BoosterManager { get; set; } = null!;

    [Inject]
    public ILevelViewProvider<PawmarchLevel> LevelViewProvider { get; set; } = null!;

    [Inject]
    public LevelStarted LevelStarted { get; set; } = null!;

    /// <summary>The label: its first <see cref="WorldText"/> gets the number. A plain floating text when unset.</summary>
    public Template? ScoreField { get; set; }

    /// <summary>Where labels appear, and their parent.</summary>
    public Transform SpawnPoint { get; set; } = null!;

    /// <summary>Seconds over which a label's text fades out.</summary>
    public float DisappearingTime { get; set; } = 1f;

    public void OnLevelStarted()
    {
        // Only the crowd of this changer's own area, and only once however often the level starts.
        var own = SceneObject.GetComponentInParent<PlayerGroupController>() ?? LevelViewProvider.Level?.PlayerGroupController;
        if (own == null || own == controller)
        {
            return;
        }

        Unsubscribe();
        controller = own;
        controller.OnPlayerUnitsChanged += ShowChangedUnitsNumber;
    }

    /// <summary>Metres between the crowd's counter and where a label appears, so the two never cover each other.</summary>
    public float GapAboveCounter { get; set; } = 1.1f;

    /// <summary>Metres a label rises while it fades.</summary>
    public float RiseHeight { get; set; } = 4f;

    public void ShowChangedUnitsNumber(int amount)
    {
        // Above the counter (which rises as the crowd grows), not through it.
        counter ??= SpawnPoint.SceneObject.GetComponentInChildren<CharactersCounter>();
        var from = counter != null && counter.SceneObject.ActiveInHierarchy ? counter.Transform.Position.Y : SpawnPoint.Position.Y;
        var at = SpawnPoint.Position with { Y = from + GapAboveCounter };
        var label = ScoreField != null
            ? SceneObject.Instantiate(ScoreField, at, Quaternion.Identity)
            : PlainLabel(at);
        label.Transform.SetParent(SpawnPoint, keepWorld: true);
        var text = label.GetComponentInChildren<WorldText>();
        if (text != null)
        {
            text.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Format, amount);
            text.FadeTo(0f, DisappearingTime).SetTarget(text);
        }

        label.Transform.MoveYTo(at.Y + RiseHeight, 1f).SetEase(Ease.OutQuart).OnComplete(() => SceneObject.Destroy(label));
    }

    protected override void Start()
    {
        started = LevelStarted;
        started.AddListener(OnLevelStarted);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        started?.RemoveListener(OnLevelStarted);
        started = null;
        Unsubscribe();
    }

    private static SceneObject PlainLabel(Vector3 at)
    {
        var label = new SceneObject("Score label");
        label.Transform.Position = at;
        var text = label.AddComponent<WorldText>();
        text.Height = 0.9f;
        text.Color = Color.White;
        return label;
    }

    private void Unsubscribe()
    {
        if (controller != null)
        {
            controller.OnPlayerUnitsChanged -= ShowChangedUnitsNumber;
            controller = null;
        }
    }
}
