using Engine;
using Engine.Injection;
using Korvane.Saves;

namespace Game.Upgrades;

/// <summary>The saved place on both ladders: the index of the last step taken, -1 for none.</summary>
[SaveComponent("Upgrade")]
public sealed class UpgradeSaveData : ISaveComponent
{
    public int IncomeIndex { get; set; } = -1;

    public int CharactersSpawnCountIndex { get; set; } = -1;
}

/// <summary>Some upgrade step was taken: every upgrade button refreshes.</summary>
public sealed class UpgradeSignal : Signal
{
}

/// <summary>A spawn-count step was taken: the crowd rebuilds itself.</summary>
public sealed class AmountUpgraded : Signal
{
}

/// <summary>
/// The two upgrade ladders (units at the start of a level, coins per won level), the place reached on each, and
/// the values that follow from it.
/// </summary>
public class UpgradesProvider
{
    [Inject]
    public IncomesConfig IncomesConfig { get; set; } = null!;

    [Inject]
    public CharactersSpawnCountConfig CharactersSpawnCountConfig { get; set; } = null!;

    public int CurrentIncomeIndex { get; private set; } = -1;

    public int CurrentCharactersSpawnCountIndex { get; private set; } = -1;

    public float CurrentIncome { get; private set; }

    public int CurrentCharactersSpawnCount { get; private set; }

    /// <summary>What a won level pays: the income in whole coins (the steps are summed in double so 0.1 steps do not lose a coin).</summary>
    public int CurrentIncomeCoins => (int)Math.Round(IncomeSum(), 4);

    private IncomeUpgrades Incomes => IncomesConfig.Data;

    private CharactersSpawnCountUpgrades SpawnCounts => CharactersSpawnCountConfig.Data;

    public event Action OnUpgradeApply = static () => { };

    [PostConstruct]
    public void Initialize() => UpdateValues();

    /// <summary>Takes the place on both ladders from a save; an index past a ladder's end (a shorter ladder after an update) stops at its last step.</summary>
    public void ApplySave(UpgradeSaveData save)
    {
        SetIndices(save);
        UpdateValues();
    }

    public void SetIndices(UpgradeSaveData save)
    {
        CurrentIncomeIndex = Clamp(save.IncomeIndex, Incomes.Upgrades.Count, "income");
        CurrentCharactersSpawnCountIndex = Clamp(save.CharactersSpawnCountIndex, SpawnCounts.Upgrades.Count, "spawn count");
    }

    public void UpdateValues()
    {
        CurrentIncome = (float)IncomeSum();
        var count = SpawnCounts.StartCharactersCount;
        for (var i = 0; i <= CurrentCharactersSpawnCountIndex; i++)
        {
            count += SpawnCounts.Upgrades[i].Delta;
        }

        CurrentCharactersSpawnCount = count;
    }

    public IncomeUpgrade? GetNextIncomeUpgrade() => Next(Incomes.Upgrades, CurrentIncomeIndex);

    public CharactersSpawnCountUpgrade? GetNextCharactersSpawnCountUpgrade() => Next(SpawnCounts.Upgrades, CurrentCharactersSpawnCountIndex);

    public virtual void ApplyIncomeUpgrade()
    {
        if (GetNextIncomeUpgrade() == null)
        {
            return;
        }

        CurrentIncomeIndex++;
        CurrentIncome = (float)IncomeSum();
        OnUpgradeApply();
    }

    public virtual void ApplyCharactersSpawnCountUpgrade()
    {
        if (GetNextCharactersSpawnCountUpgrade() is not { } next)
        {
            return;
        }

        CurrentCharactersSpawnCountIndex++;
        CurrentCharactersSpawnCount += next.Delta;
        OnUpgradeApply();
    }

    private static T? Next<T>(List<T> steps, int index)
        where T : Upgrade => index + 1 >= steps.Count ? null : steps[index + 1];

    private static int Clamp(int index, int count, string ladder)
    {
        var clamped = Math.Clamp(index, -1, count - 1);
        if (clamped != index)
        {
            Log.Warning($"The saved {ladder} upgrade step {index} is outside the configured ladder of {count} steps; using {clamped}");
        }

        return clamped;
    }

    private double IncomeSum()
    {
        double income = Incomes.StartIncome;
        for (var i = 0; i <= CurrentIncomeIndex; i++)
        {
            income += Incomes.Upgrades[i].Delta;
        }

        return income;
    }
}

/// <summary>Saves the place on the ladders: every step taken asks for a save.</summary>
public sealed class PlayerUpgradesProviderController : SaveableComponent<UpgradeSaveData>
{
    [Inject]
    public UpgradesProvider UpgradesProvider { get; set; } = null!;

    [PostConstruct]
    public void ListenToSteps() => UpgradesProvider.OnUpgradeApply += ScheduleSave;

    public override UpgradeSaveData PrepareInitialSave() => new() { IncomeIndex = -1, CharactersSpawnCountIndex = -1 };

    public override UpgradeSaveData Serialize() => new()
    {
        IncomeIndex = UpgradesProvider.CurrentIncomeIndex,
        CharactersSpawnCountIndex = UpgradesProvider.CurrentCharactersSpawnCountIndex,
    };

    public override void Deserialize(UpgradeSaveData save, DateTime lastSaveTime) => UpgradesProvider.ApplySave(save ?? PrepareInitialSave());
}
