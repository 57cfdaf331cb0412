using Engine;
using Engine.Injection;
using Game.LevelBased;
using Game.Upgrades;

namespace Game.Pawmarch;

/// <summary>
/// Owns the crowd's membership: spawns the starting units, grows and shrinks the crowd for the gates, hears single
/// deaths, reports every change, and ends the level when the crowd empties (a loss before the finish, a win after).
/// </summary>
public class PlayerGroupController : View
{
    private AmountUpgraded? upgraded;
    private LevelStarted? started;

    [Inject]
    public UpgradesProvider UpgradesProvider { get; set; } = null!;

    [Inject]
    public AmountUpgraded AmountUpgraded { get; set; } = null!;

    [Inject]
    public LevelStarted LevelStarted { get; set; } = null!;

    [Inject]
    public LevelFailing LevelFailing { get; set; } = null!;

    [Inject]
    public LevelCompleting LevelCompleting { get; set; } = null!;

    [Inject]
    public ILevelStateProvider LevelStateProvider { get; set; } = null!;

    public PlayerGroup PlayerGroup { get; set; } = null!;

    public PlayerUnitSpawner PlayerUnitSpawner { get; set; } = null!;

    /// <summary>Set by the finish when the crowd enters it.</summary>
    public bool IsFinished { get; set; }

    public event Action<int>? OnPlayerUnitsChanged;

    /// <summary>The crowd body's live list (not a copy).</summary>
    public List<PlayerUnit> PlayerUnits => PlayerGroup.PlayerUnits;

    public Transform GroupCenter => PlayerGroup.Transform;

    public void SpawnUnits(int unitsCount)
    {
        var spawned = PlayerUnitSpawner.Spawn(unitsCount);
        foreach (var unit in spawned)
        {
            unit.OnDeath += OnUnitDeath;
        }

        // Units that could not be made (no unit template loads; the error is logged) are not reported as made.
        if (spawned.Count == unitsCount || spawned.Count > 0)
        {
            OnPlayerUnitsChanged?.Invoke(spawned.Count);
        }
    }

    public void DespawnUnits(int unitsCount)
    {
        PlayerUnitSpawner.DestroyUnits(unitsCount);
        OnPlayerUnitsChanged?.Invoke(-unitsCount);
        TryToEndGame();
    }

    public void OnUnitDeath(PlayerUnit unit, DeathType deathType)
    {
        PlayerUnits.Remove(unit);
        if (deathType != DeathType.Unit)
        {
            OnPlayerUnitsChanged?.Invoke(-1);
        }

        TryToEndGame();
    }

    /// <summary>An empty crowd ends the level, once: only while it is being played.</summary>
    public void TryToEndGame()
    {
        if (!IsGameEnded() || LevelStateProvider.CurrentState != LevelState.Started)
        {
            return;
        }

        if (IsFinished)
        {
            LevelCompleting.Dispatch();
        }
        else
        {
            LevelFailing.Dispatch();
        }
    }

    public bool IsGameEnded() => PlayerUnits.Count == 0;

    public Unit GetFarLeftUnit()
    {
        var units = PlayerUnits;
        var best = units[0];
        var x = best.Transform.Position.X;
        for (var i = 1; i < units.Count; i++)
        {
            var ux = units[i].Transform.Position.X;
            if (ux < x)
            {
                best = units[i];
                x = ux;
            }
        }

        return best;
    }

    public Unit GetFarRightUnit()
    {
        var units = PlayerUnits;
        var best = units[0];
        var x = best.Transform.Position.X;
        for (var i = 1; i < units.Count; i++)
        {
            var ux = units[i].Transform.Position.X;
            if (ux > x)
            {
                best = units[i];
                x = ux;
            }
        }

        return best;
    }

    /// <summary>Debug: half as many units again, as a gate would add them.</summary>
    public void DebugSpawn() => SpawnUnits(PlayerUnits.Count / 2);

    /// <summary>Debug: half of the units go, as a gate would take them.</summary>
    public void DebugDespawn() => DespawnUnits(PlayerUnits.Count / 2);

    /// <summary>Play began: every unit starts its run (a unit that has not started yet runs when it does).</summary>
    public void OnLevelStarted()
    {
        foreach (var unit in PlayerUnits)
        {
            if (!unit.IsDestroyed && unit.SceneObject.GetComponent<UnitView>() is { } view)
            {
                view.StartRunning();
            }
        }
    }

    /// <summary>The starting count changed: the crowd is made again at the new size.</summary>
    public void OnUpgrade()
    {
        PlayerUnitSpawner.DestroyAllUnits();
        SpawnUnits(UpgradesProvider.CurrentCharactersSpawnCount);
    }

    protected override void Start()
    {
        upgraded = AmountUpgraded;
        upgraded.AddListener(OnUpgrade);
        started = LevelStarted;
        started.AddListener(OnLevelStarted);
        SpawnUnits(UpgradesProvider.CurrentCharactersSpawnCount);
    }

    // The upgrade signal lives for the whole run, the controller only as long as its area.
    protected override void OnDestroy()
    {
        base.OnDestroy();
        upgraded?.RemoveListener(OnUpgrade);
        upgraded = null;
        started?.RemoveListener(OnLevelStarted);
        started = null;
    }
}
