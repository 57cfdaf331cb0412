using Engine.Physics;

namespace Game.Pawmarch;

/// <summary>
/// The game's physics layers and the one table of which layers meet. The crowd's trigger is what reaches gates and
/// zones (one enter per zone, the gate under the crowd's centre is taken); unit spheres only stand on platforms and
/// keep apart from each other; a soldier's deadly trigger meets units only, and limp ragdoll bones land on the
/// platforms. Pairs not listed never meet.
/// </summary>
public static class PawmarchLayers
{
    public const int Default = 0;
    public const int Platform = 8;
    public const int Unit = 9;
    public const int CrowdTrigger = 10;
    public const int Gate = 11;
    public const int Zone = 12;
    public const int Soldier = 13;
    public const int Ragdoll = 14;

    /// <summary>The layers by name, for logs and tests.</summary>
    public static readonly IReadOnlyList<(int Layer, string Name)> Names =
    [
        (Platform, "Platform"),
        (Unit, "Unit"),
        (CrowdTrigger, "CrowdTrigger"),
        (Gate, "Gate"),
        (Zone, "Zone"),
        (Soldier, "Soldier"),
        (Ragdoll, "Ragdoll"),
    ];

    /// <summary>The pairs that meet; every other pair of game layers is kept apart.</summary>
    public static readonly IReadOnlyList<(int A, int B)> Meeting =
    [
        (Unit, Platform),
        (Unit, Unit),
        (CrowdTrigger, Gate),
        (CrowdTrigger, Zone),
        (Unit, Soldier),
        (Ragdoll, Platform),
    ];

    public static void Apply(PhysicsLayers layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        foreach (var (layer, name) in Names)
        {
            layers.SetName(layer, name);
        }

        foreach (var (a, _) in Names)
        {
            for (var b = 0; b < PhysicsLayers.Count; b++)
            {
                layers.SetMeet(a, b, false);
            }
        }

        foreach (var (a, b) in Meeting)
        {
            layers.SetMeet(a, b, true);
        }
    }
}
