using System.Globalization;
using Newtonsoft.Json;

namespace Game.Upgrades;

/// <summary>One step of an upgrade ladder: what it costs in coins and what it adds.</summary>
public abstract class Upgrade
{
    [JsonProperty("Price")]
    public int Price { get; set; }

    /// <summary>The increase as shown on the upgrade button after a "+".</summary>
    public abstract string DeltaLabel { get; }
}

/// <summary>A step that adds units to the crowd a level starts with.</summary>
public sealed class CharactersSpawnCountUpgrade : Upgrade
{
    [JsonProperty("delta")]
    public int Delta { get; set; }

    public override string DeltaLabel => string.Format(CultureInfo.CurrentCulture, "{0}", Delta);
}

/// <summary>A step that adds coins to what a won level pays.</summary>
public sealed class IncomeUpgrade : Upgrade
{
    [JsonProperty("Delta")]
    public float Delta { get; set; }

    public override string DeltaLabel => string.Format(CultureInfo.CurrentCulture, "{0}", Delta);
}

public sealed class CharactersSpawnCountUpgrades
{
    [JsonProperty("startCharactersCount")]
    public int StartCharactersCount { get; set; }

    [JsonProperty("upgrades")]
    public List<CharactersSpawnCountUpgrade> Upgrades { get; set; } = new();
}

public sealed class IncomeUpgrades
{
    [JsonProperty("startIncome")]
    public float StartIncome { get; set; }

    [JsonProperty("upgrades")]
    public List<IncomeUpgrade> Upgrades { get; set; } = new();
}
