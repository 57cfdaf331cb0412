namespace Game.Pawmarch;

/// <summary>
/// One area as stored in content/Levels/Generated/&lt;areaId&gt;.json: only data; <see cref="AreaBuilder"/> turns it
/// into the object tree. Lengths are world units along +z from the track start at z = 0, speeds units per second.
/// </summary>
public sealed class AreaData
{
    public const int CurrentFormat = 1;

    public int Format { get; set; } = CurrentFormat;

    /// <summary>Defaults to the file name; when given it must equal it.</summary>
    public string? AreaId { get; set; }

    /// <summary>Shown in reports only.</summary>
    public string? Name { get; set; }

    public BalanceData Balance { get; set; } = new();

    public CrowdData Crowd { get; set; } = new();

    public List<PlatformData> Platforms { get; set; } = new();

    public List<GateRowData> GateRows { get; set; } = new();

    public List<BalanceZoneData> BalanceZones { get; set; } = new();

    public List<SpeedZoneData> SpeedZones { get; set; } = new();

    public List<SoldierGroupData> SoldierGroups { get; set; } = new();

    /// <summary>The end of the level; without one the level can only be lost.</summary>
    public FinishData? Finish { get; set; }

    /// <summary>Where progress counts from and to; by default from the track start to the finish's end line.</summary>
    public ProgressData? Progress { get; set; }
}

/// <summary>The level's reference crowd size and the randomness the balance zones add.</summary>
public sealed class BalanceData
{
    public int AverageUnitsPerLevel { get; set; } = 20;

    public float Randomness { get; set; } = 0.1f;
}

/// <summary>Overrides of the crowd template's values.</summary>
public sealed class CrowdData
{
    public float ForwardSpeed { get; set; } = 7f;

    public float AfterLevelSpeed { get; set; } = 10f;

    public float Sensitivity { get; set; } = 1.3f;

    public float DragLerp { get; set; } = 0.15f;

    /// <summary>The walkable width the steering keeps to; by default the first platform's width.</summary>
    public float? PlatformWidth { get; set; }
}

/// <summary>A platform piece; pieces follow each other along +z, each joined to the end of the one before.</summary>
public sealed class PlatformData
{
    public float Width { get; set; } = 12f;

    public float Length { get; set; }

    public float Thickness { get; set; } = 1f;

    /// <summary>Space left before this piece (after the previous one's end).</summary>
    public float Gap { get; set; }

    /// <summary>Where the piece starts; by default where the previous one ends (plus <see cref="Gap"/>). The first starts at 0.</summary>
    public float? Start { get; set; }
}

/// <summary>Gates side by side across the track at one z; with more than one gate only the first one taken counts.</summary>
public sealed class GateRowData
{
    /// <summary>Names the row for balance zones ("id.gateIndex"); by default "row" and the row's 1-based number.</summary>
    public string? Id { get; set; }

    public float Z { get; set; }

    public float Height { get; set; } = 3f;

    public float Depth { get; set; } = 0.4f;

    /// <summary>Width of each gate; by default the platform's width shared by the gates.</summary>
    public float? GateWidth { get; set; }

    /// <summary>Centre of the row; by default the row starts at the platform's left edge.</summary>
    public float? X { get; set; }

    public List<GateData> Gates { get; set; } = new();
}

public sealed class GateData
{
    /// <summary>"Plus", "Subtract", "Multiply" or "Divide".</summary>
    public string Operation { get; set; } = string.Empty;

    public int Value { get; set; }

    /// <summary>When set, the gate slides back and forth between its place and the place moved by (x, z).</summary>
    public MoveData? Move { get; set; }
}

public sealed class MoveData
{
    public float X { get; set; }

    public float Z { get; set; }

    /// <summary>Seconds for one way.</summary>
    public float Duration { get; set; } = 2f;

    /// <summary>A name of the tweening library's easing curves.</summary>
    public string Ease { get; set; } = "InOutSine";
}

/// <summary>A trigger across the track that rewrites the named gates ahead of it once, by the crowd's size.</summary>
public sealed class BalanceZoneData
{
    public float Z { get; set; }

    public float Length { get; set; } = 1f;

    /// <summary>By default the platform's width.</summary>
    public float? Width { get; set; }

    /// <summary>Gate references "rowId.gateIndex" (gate indices from 0).</summary>
    public List<string> Gates { get; set; } = new();

    /// <summary>[min, max] of + and − values.</summary>
    public int[] PlusMinusRange { get; set; } = [5, 20];

    /// <summary>[min, max] of × and ÷ values.</summary>
    public int[] MultiplyDivideRange { get; set; } = [2, 3];
}

/// <summary>A trigger across the track that sets the crowd's forward speed once.</summary>
public sealed class SpeedZoneData
{
    public float Z { get; set; }

    public float Length { get; set; } = 1f;

    public float? Width { get; set; }

    public float Speed { get; set; }
}

/// <summary>A soldier's tuning; the defaults suit a crowd running at about 7 units per second.</summary>
public sealed class SoldierData
{
    /// <summary>Units per second once the group runs; below the crowd's speed, so the crowd catches them.</summary>
    public float RunSpeed { get; set; } = 3.5f;

    public float SpeedDelta { get; set; } = 0.1f;

    /// <summary>Push given to the ragdoll (times its push coefficient, as a change of speed).</summary>
    public float Force { get; set; } = 5f;

    public float UpForceCoef { get; set; } = 0.6f;

    public float PushCoef { get; set; } = 2f;

    /// <summary>Seconds the body lies before it shrinks away.</summary>
    public float DeathDelayTime { get; set; } = 1.2f;
}

/// <summary>Soldiers standing in rows across the track that run off along +z when the crowd comes within their distance.</summary>
public sealed class SoldierGroupData
{
    /// <summary>The group's front row.</summary>
    public float Z { get; set; }

    /// <summary>Centre of the rows across the track.</summary>
    public float X { get; set; }

    public int Count { get; set; }

    /// <summary>Soldiers per row.</summary>
    public int Columns { get; set; } = 5;

    /// <summary>Distance between neighbours, across and along.</summary>
    public float Spacing { get; set; } = 1.3f;

    /// <summary>How close (along z) the crowd comes before the group runs.</summary>
    public float DistanceToRun { get; set; } = 10f;

    public SoldierData Soldier { get; set; } = new();
}

/// <summary>The finish: a start line, multiplier zones guarded by standing soldiers, an end line and a run-out beyond it.</summary>
public sealed class FinishData
{
    /// <summary>z of the start line.</summary>
    public float Start { get; set; }

    /// <summary>z of the end line.</summary>
    public float End { get; set; }

    /// <summary>Track length kept beyond the end line for the crowd to run on; added as a platform when the track is shorter.</summary>
    public float RunOut { get; set; } = 30f;

    public ArrowData Arrow { get; set; } = new();

    public List<MultiplierZoneData> Zones { get; set; } = new();
}

/// <summary>The arrow the crowd lines up as at the finish.</summary>
public sealed class ArrowData
{
    public int Layers { get; set; } = 3;

    public float HeightBetweenUnits { get; set; } = 0.8f;

    public float WidthBetweenUnits { get; set; } = 0.8f;

    /// <summary>Seconds each unit takes to slide into place.</summary>
    public float CreatingFigureSpeed { get; set; } = 0.4f;
}

/// <summary>A coloured stripe of the finish whose standing soldiers turn deadly when the crowd enters it.</summary>
public sealed class MultiplierZoneData
{
    public float Z { get; set; }

    public float Length { get; set; } = 4f;

    /// <summary>"#RRGGBB"; by default the next colour of the finish's rainbow.</summary>
    public string? Color { get; set; }

    /// <summary>Soldiers standing in one row across the middle of the stripe.</summary>
    public int Soldiers { get; set; }

    public SoldierData Soldier { get; set; } = new();
}

/// <summary>The z values progress is measured between (0 at start, 1 at end; the crowd is measured from z = 0).</summary>
public sealed class ProgressData
{
    public float Start { get; set; }

    public float? End { get; set; }
}
