using System.Numerics;
using Engine;
using Engine.Injection;
using Engine.Tweening;
using Game.LevelBased;

namespace Game.Pawmarch;

/// <summary>Lays a crowd out in a formation.</summary>
public interface IFigureBuilder
{
    void Build(List<PlayerUnit> playerUnits);
}

/// <summary>
/// At the finish the crowd stops being a swarm: the units turn kinematic and slide into an arrow pointing along +z,
/// a triangle head of <see cref="ArrowLayers"/> rows (1, 3, 5, … units) and a tail of full rows behind it. Units no
/// row reaches keep their places.
/// </summary>
public class ArrowFigureBuilder : View, IFigureBuilder
{
    /// <summary>Units added per row of the head.</summary>
    public const int NewRowIncresment = 2;

    private List<PlayerUnit> units = new();
    private int last;

    [Inject]
    public ILevelViewProvider<PawmarchLevel> LevelViewProvider { get; set; } = null!;

    /// <summary>Temporary parent of the units while the rows are laid out.</summary>
    public Transform FigureRoot { get; set; } = null!;

    public byte ArrowLayers { get; set; } = 3;

    /// <summary>Distance between rows, along −z.</summary>
    public float HeightBetweenUnits { get; set; } = 0.8f;

    /// <summary>Distance between the units of a row, along +x.</summary>
    public float WidthBetweenUnits { get; set; } = 0.8f;

    /// <summary>Seconds each unit takes to slide into place.</summary>
    public float CreatingFigureSpeed { get; set; } = 0.4f;

    /// <summary>The index of the next unit to place; it stays on the last unit once that one is placed.</summary>
    public int CurrentUnit { get; private set; }

    public void Build(List<PlayerUnit> playerUnits)
    {
        ArgumentNullException.ThrowIfNull(playerUnits);

        // An empty crowd has nothing to lay out.
        if (playerUnits.Count == 0)
        {
            return;
        }

        units = playerUnits;
        var n = playerUnits.Count;
        last = n - 1;
        foreach (var unit in playerUnits)
        {
            unit.Transform.SetParent(FigureRoot, keepWorld: true);
        }

        var w = WidthBetweenUnits;
        var h = HeightBetweenUnits;
        int layers = ArrowLayers;
        for (var i = 0; i < layers; i++)
        {
            if (CurrentUnit != last)
            {
                CreateRow((i * NewRowIncresment) + 1, -w * i, -h * i);
            }
        }

        var divisor = (2 * layers) - 1;
        var rows = (n - CurrentUnit) / divisor;
        for (var t = 0; t < rows; t++)
        {
            CreateRow((NewRowIncresment * layers) + 1, -w * layers, -h * (layers + t));
            if (CurrentUnit == last)
            {
                break;
            }
        }

        var body = LevelViewProvider.Level?.PlayerGroupController?.PlayerGroup.Transform;
        foreach (var unit in playerUnits)
        {
            unit.Transform.SetParent(body, keepWorld: true);
        }
    }

    private void CreateRow(int count, float x0, float z0)
    {
        for (var j = 0; j < count; j++)
        {
            var unit = units[CurrentUnit];
            unit.Rb.IsKinematic = true;
            unit.Transform.MoveLocalTo(new Vector3(x0 + (WidthBetweenUnits * j), 0f, z0), CreatingFigureSpeed);
            if (CurrentUnit == last)
            {
                return;
            }

            CurrentUnit++;
        }
    }
}
