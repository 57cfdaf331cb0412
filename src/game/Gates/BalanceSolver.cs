using Engine;
using Engine.Injection;
using Engine.Physics;
using Game.LevelBased;

namespace Game.Pawmarch;

/// <summary>The level's reference crowd size and the randomness its balance zones add.</summary>
public class LevelBalancerView : View
{
    public int AverageUnitsPerLevel { get; set; }

    public float Randomness { get; set; }
}

/// <summary>The pure arithmetic of the balance zones: chances and values from the crowd size n and the reference A.</summary>
public static class BalanceMath
{
    /// <summary>1 / (e^q + 1) with q = (A − n) / −10 in integers: a logistic curve in whole steps of 10 units.</summary>
    public static float ChanceForPositiveOperation(int n, int a)
    {
        var q = (a - n) / -10;
        return 1f / (MathF.Exp(q) + 1f);
    }

    /// <summary>clamp(|(n − A) / A| + u, 0, 1); a crowd at the reference size (0 = 0 included) has no distance.</summary>
    public static float ValueScale(int n, int a, float u)
    {
        var distance = n == a ? 0f : MathF.Abs((float)(n - a) / a);
        return Math.Clamp(distance + u, 0f, 1f);
    }

    /// <summary>+ and − values truncate; × and ÷ values round to the nearest, halves to even. Null for a scale that is not a number.</summary>
    public static int? Value(BoosterOperation operation, float t, int min, int max)
    {
        if (!float.IsFinite(t))
        {
            return null;
        }

        var raw = (t * (max - min)) + min;
        return operation is BoosterOperation.Plus or BoosterOperation.Subtract
            ? (int)raw
            : (int)Math.Round(raw, MidpointRounding.ToEven);
    }
}

/// <summary>
/// A zone ahead of some gates: when the crowd enters it, each gate gets a new operation and value once, drawn so
/// that a small crowd tends to meet increasing gates, a large one decreasing gates, and a crowd far from the
/// reference size larger values.
/// </summary>
public class BoostersBalanceSolver : View
{
    private static readonly List<BoosterOperation> Positive = [BoosterOperation.Plus, BoosterOperation.Multiply];
    private static readonly List<BoosterOperation> Negative = [BoosterOperation.Divide, BoosterOperation.Subtract];
    private TriggerSource? listening;

    [Inject]
    public ILevelViewProvider<PawmarchLevel> LevelViewProvider { get; set; } = null!;

    [Inject]
    public ILevelStateProvider LevelStateProvider { get; set; } = null!;

    public List<CharactersCountChangerView> BoostersViews { get; } = new();

    /// <summary>(min, max) of + and − values.</summary>
    public (int X, int Y) PlusMinusOperationRange { get; set; } = (5, 20);

    /// <summary>(min, max) of × and ÷ values.</summary>
    public (int X, int Y) DivisionMultiplyOperationRange { get; set; } = (2, 3);

    public TriggerSource TriggerSource { get; set; } = null!;

    public int CurrentUnitsCount => LevelViewProvider.Level?.PlayerGroupController?.PlayerUnits.Count ?? 0;

    public int AverageUnitsPerLevel => LevelViewProvider.Level?.LevelBalancerView?.AverageUnitsPerLevel ?? 0;

    public float Randomness => LevelViewProvider.Level?.LevelBalancerView?.Randomness ?? 0f;

    public void OnEnter(Collider collider)
    {
        if (LevelStateProvider.CurrentState != LevelState.Started)
        {
            return;
        }

        StopListening();
        if (LevelViewProvider.Level?.LevelBalancerView == null)
        {
            Log.Error($"The balance zone '{Name}' found no {nameof(LevelBalancerView)} on the level: its gates stay as they are");
            return;
        }

        RecalculateBoosters();
    }

    public void RecalculateBoosters()
    {
        foreach (var view in BoostersViews)
        {
            if (view.IsDestroyed)
            {
                Log.Warning($"The balance zone '{Name}' lists a gate that is gone; it is skipped");
                continue;
            }

            RecalculateBoosterParameters(view);
        }
    }

    public void RecalculateBoosterParameters(CharactersCountChangerView boosterView)
    {
        var randomness = Randomness;
        var t = BalanceMath.ValueScale(CurrentUnitsCount, AverageUnitsPerLevel, EngineRandom.Range(-randomness, randomness));
        var operation = GetBoosterOperationByChance();
        var range = operation is BoosterOperation.Plus or BoosterOperation.Subtract ? PlusMinusOperationRange : DivisionMultiplyOperationRange;
        if (BalanceMath.Value(operation, t, range.X, range.Y) is not { } value)
        {
            Log.Error($"The balance zone '{Name}' drew no value for a gate (scale {t}); the gate stays as it is");
            return;
        }

        boosterView.SetupChanger(operation, value);
    }

    public BoosterOperation GetBoosterOperationByChance()
    {
        var p = CalculateChanceForPositiveOperation();
        var r = EngineRandom.Value;
        return GetRandomOperationFromList(p > r ? Positive : Negative);
    }

    public BoosterOperation GetRandomOperationFromList(List<BoosterOperation> operations) =>
        operations[EngineRandom.Range(0, operations.Count)];

    public float CalculateChanceForPositiveOperation() => BalanceMath.ChanceForPositiveOperation(CurrentUnitsCount, AverageUnitsPerLevel);

    public float CalculateChanceForNegativeOperation() => 1f - CalculateChanceForPositiveOperation();

    protected override void Start()
    {
        listening = TriggerSource;
        listening.OnEnter += OnEnter;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        StopListening();
    }

    private void StopListening()
    {
        if (listening != null)
        {
            listening.OnEnter -= OnEnter;
            listening = null;
        }
    }
}
