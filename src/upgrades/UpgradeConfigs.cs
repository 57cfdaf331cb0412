using Korvane.Configs;

namespace Game.Upgrades;

/// <summary>The spawn-count ladder ("characters_spawn_count"); a missing or broken value is an empty ladder from 10 units.</summary>
[AutoConfigurable]
public class CharactersSpawnCountConfig
{
    public const int FallbackStartCount = 10;
    private CharactersSpawnCountUpgrades data = Fallback();

    [ConfigJsonProperty("characters_spawn_count")]
    public CharactersSpawnCountUpgrades Data
    {
        get => data;
        set => data = Checked(value);
    }

    private static CharactersSpawnCountUpgrades Fallback() => new() { StartCharactersCount = FallbackStartCount };

    private static CharactersSpawnCountUpgrades Checked(CharactersSpawnCountUpgrades? value)
    {
        // The configs module has already logged why the value is missing.
        if (value == null)
        {
            return Fallback();
        }

        value.Upgrades = value.Upgrades == null ? new() : value.Upgrades.FindAll(u => u != null);
        return value;
    }
}

/// <summary>The income ladder ("incomes"); a missing or broken value is an empty ladder from 20 coins.</summary>
[AutoConfigurable]
public class IncomesConfig
{
    public const float FallbackStartIncome = 20f;
    private IncomeUpgrades data = Fallback();

    [ConfigJsonProperty("incomes")]
    public IncomeUpgrades Data
    {
        get => data;
        set => data = Checked(value);
    }

    private static IncomeUpgrades Fallback() => new() { StartIncome = FallbackStartIncome };

    private static IncomeUpgrades Checked(IncomeUpgrades? value)
    {
        if (value == null)
        {
            return Fallback();
        }

        value.Upgrades = value.Upgrades == null ? new() : value.Upgrades.FindAll(u => u != null);
        return value;
    }
}
