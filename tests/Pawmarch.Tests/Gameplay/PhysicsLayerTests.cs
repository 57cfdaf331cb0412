/*
 * Checks the game's collision matrix twice: as a table of layer pairs and through a running world.
 * Apart and Together split the pairs of GameLayers by the Meeting list, and each theory applies
 * PawmarchLayers to a fresh PhysicsLayers and asks about the pair in both orders. The last test
 * puts a single unit inside a gate and a speed zone and expects no reaction, since those two meet
 * the crowd's trigger and not its units.
 */
using Engine.Physics;
using Game.Pawmarch;
using L = Game.Pawmarch.PawmarchLayers;

namespace Pawmarch.Tests.Gameplay;

/// <summary>Which of the game's physics layers meet, and that the physics keeps the others apart.</summary>
public sealed class PhysicsLayerTests
{
    // The pairs that meet; every other pair of these layers (and each of them with the default layer) must not.
    private static readonly (int, int)[] Meeting =
    [
        (L.Unit, L.Platform), (L.Unit, L.Unit), (L.CrowdTrigger, L.Gate), (L.CrowdTrigger, L.Zone), (L.Unit, L.Soldier), (L.Ragdoll, L.Platform),
    ];

    /// <summary>
    /// Apart builds its pairs from this list, so a new layer has to be added here before its
    /// separations are tested.
    /// </summary>
    private static readonly int[] GameLayers = [L.Default, L.Platform, L.Unit, L.CrowdTrigger, L.Gate, L.Zone, L.Soldier, L.Ragdoll];

    public static TheoryData<int, int> Apart()
    {
        var data = new TheoryData<int, int>();
        for (var i = 0; i < GameLayers.Length; i++)
        {
            // Starting at i includes a layer paired with itself and yields each pair once: 8
            // layers give 36 pairs, less default with default and the 6 meeting ones, which leaves
            // 29.
            for (var j = i; j < GameLayers.Length; j++)
            {
                var (a, b) = (GameLayers[i], GameLayers[j]);
                // Both orders are looked up because Meeting follows no fixed order: the loop
                // yields (Platform, Ragdoll), while the list holds (Ragdoll, Platform).
                if ((a, b) != (L.Default, L.Default) && !Meeting.Contains((a, b)) && !Meeting.Contains((b, a)))
                {
                    data.Add(a, b);
                }
            }
        }

        return data;
    }

    public static TheoryData<int, int> Together()
    {
        var data = new TheoryData<int, int>();
        foreach (var (a, b) in Meeting)
        {
            data.Add(a, b);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Apart))]
    public void These_layers_never_meet(int a, int b)
    {
        var layers = new PhysicsLayers();
        PawmarchLayers.Apply(layers);
        Assert.False(layers.Meet(a, b), $"{layers.NameOf(a)} meets {layers.NameOf(b)}");
        Assert.False(layers.Meet(b, a));
    }

    [Theory]
    [MemberData(nameof(Together))]
    public void These_layers_meet(int a, int b)
    {
        var layers = new PhysicsLayers();
        PawmarchLayers.Apply(layers);
        Assert.True(layers.Meet(a, b) && layers.Meet(b, a), $"{layers.NameOf(a)} does not meet {layers.NameOf(b)}");
    }

    [Fact]
    public void A_unit_inside_a_gate_or_a_speed_zone_sets_off_neither()
    {
        var area = GameWorld.Track(200f, GameWorld.Row(150, (BoosterOperation.Plus, 5)));
        area.SpeedZones.Add(new SpeedZoneData { Z = 120, Length = 4, Speed = 30 });
        using var world = GameWorld.Start(area);
        var gate = world.All<BoosterCollisionSolver>().Single();
        var zone = world.All<GroupSpeedChanger>().Single();
        var enters = 0;
        gate.TriggerSource.OnEnter += _ => enters++;
        world.Run(10);

        var unit = world.Crowd.PlayerUnits[0];
        // A kinematic body is not moved by forces or contacts, so the unit stays where it is put
        // during the following frames.
        unit.Rb.IsKinematic = true;
        unit.Transform.Position = gate.Transform.Position;
        world.Run(5);
        unit.Transform.Position = zone.Transform.Position;
        world.Run(5);

        Assert.Equal(0, enters);
        Assert.True(gate.IsArmed);
        Assert.False(zone.IsUsed);
        Assert.Empty(world.Changes);
    }
}
