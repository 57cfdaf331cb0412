using Engine.Tweening;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Game.Pawmarch;

/// <summary>The outcome of reading one area file: the area, or the reasons it was refused.</summary>
public sealed class AreaReadResult
{
    public AreaReadResult(string source, AreaData? area, IReadOnlyList<string> errors)
    {
        Source = source;
        Area = errors.Count == 0 ? area : null;
        Errors = errors;
    }

    /// <summary>The file the area came from, as named in the errors.</summary>
    public string Source { get; }

    public AreaData? Area { get; }

    /// <summary>Each names the file, the item and the field.</summary>
    public IReadOnlyList<string> Errors { get; }

    public bool IsValid => Area != null;
}

/// <summary>
/// Reads and checks area files. A file that is not well-formed, names an unknown field or breaks a rule is refused
/// as a whole, with one error per problem naming the file, the item and the field; nothing here throws.
/// </summary>
public static class AreaReader
{
    private static readonly JsonSerializerSettings Settings = new()
    {
        ContractResolver = new DefaultContractResolver { NamingStrategy = new CamelCaseNamingStrategy() },
        MissingMemberHandling = MissingMemberHandling.Error,
        NullValueHandling = NullValueHandling.Ignore,
        FloatParseHandling = FloatParseHandling.Double,
    };

    /// <param name="source">The file's name for the errors ("Levels/Generated/area_01.json").</param>
    /// <param name="expectedId">The area id the file must carry: its file name.</param>
    public static AreaReadResult Read(string source, string json, string expectedId)
    {
        AreaData? area;
        try
        {
            // A key given twice (two "finish" objects) is refused instead of the last one silently winning.
            var token = JToken.Parse(json, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
            area = token.ToObject<AreaData>(JsonSerializer.Create(Settings));
        }
        catch (JsonException e)
        {
            return new AreaReadResult(source, null, [$"Area '{source}': {e.Message}"]);
        }

        if (area == null)
        {
            return new AreaReadResult(source, null, [$"Area '{source}': the file holds no area"]);
        }

        var errors = new List<string>();
        Check(area, expectedId, (item, field, message) => errors.Add($"Area '{source}': {item} '{field}': {message}"));
        if (errors.Count == 0)
        {
            area.AreaId ??= expectedId;
        }

        return new AreaReadResult(source, area, errors);
    }

    /// <summary>Serializes an area in the stored form (what a generator writes).</summary>
    public static string Write(AreaData area) => JsonConvert.SerializeObject(area, Formatting.Indented, Settings);

    private delegate void Report(string item, string field, string message);

    private static void Check(AreaData area, string expectedId, Report report)
    {
        if (area.Format != AreaData.CurrentFormat)
        {
            report("area", "format", $"format {area.Format} is not known (this game reads format {AreaData.CurrentFormat})");
        }

        if (area.AreaId != null && area.AreaId != expectedId)
        {
            report("area", "areaId", $"'{area.AreaId}' differs from the file name '{expectedId}'");
        }

        CheckBalance(area.Balance, report);
        CheckCrowd(area.Crowd, report);
        var track = CheckPlatforms(area.Platforms, report);
        var rows = CheckGateRows(area.GateRows, track, report);
        CheckBalanceZones(area.BalanceZones, rows, track, report);
        for (var i = 0; i < area.SpeedZones.Count; i++)
        {
            var zone = area.SpeedZones[i];
            var item = $"speedZones[{i}]";
            Positive(zone.Speed, item, "speed", report);
            CheckZoneBox(zone.Z, zone.Length, zone.Width, track, item, report);
        }

        CheckSoldierGroups(area.SoldierGroups, track, report);
        CheckFinish(area, track, report);
        CheckProgress(area, report);
    }

    private static void CheckSoldierGroups(List<SoldierGroupData>? groups, Track track, Report report)
    {
        if (groups == null)
        {
            report("area", "soldierGroups", "must be a list");
            return;
        }

        var first = true;
        for (var i = 0; i < groups.Count; i++)
        {
            var group = groups[i];
            var item = $"soldierGroups[{i}]";
            if (group.Count < 1)
            {
                report(item, "count", $"a group needs at least one soldier, not {group.Count}");
            }

            if (group.Columns < 1)
            {
                report(item, "columns", $"must be 1 or more, not {group.Columns}");
            }

            Positive(group.Spacing, item, "spacing", report);
            Positive(group.DistanceToRun, item, "distanceToRun", report);
            CheckSoldier(group.Soldier, item + ".soldier", report);
            if (track.WidthAt(group.Z) == null)
            {
                report(item, "z", $"{group.Z} is not over a platform");
            }

            // Nothing may run while the home screen shows the crowd at its start.
            if (first && group.Z - AreaBuilder.CrowdStartZ <= group.DistanceToRun)
            {
                report(item, "z", $"{group.Z} is within its distanceToRun ({group.DistanceToRun}) of the crowd's start at z = {AreaBuilder.CrowdStartZ}");
            }

            first = false;
        }
    }

    private static void CheckSoldier(SoldierData? soldier, string item, Report report)
    {
        if (soldier == null)
        {
            report(item, "soldier", "must be an object");
            return;
        }

        Positive(soldier.RunSpeed, item, "runSpeed", report);
        Positive(soldier.Force, item, "force", report);
        Positive(soldier.PushCoef, item, "pushCoef", report);
        if (!(soldier.SpeedDelta >= 0f && soldier.SpeedDelta < 1f))
        {
            report(item, "speedDelta", $"must lie in [0, 1), not {soldier.SpeedDelta}");
        }

        if (!(soldier.DeathDelayTime >= 0f) || !float.IsFinite(soldier.DeathDelayTime))
        {
            report(item, "deathDelayTime", $"must be 0 or more, not {soldier.DeathDelayTime}");
        }

        if (!float.IsFinite(soldier.UpForceCoef))
        {
            report(item, "upForceCoef", "must be a finite number");
        }
    }

    private static void CheckFinish(AreaData area, Track track, Report report)
    {
        if (area.Finish is not { } finish)
        {
            return;
        }

        if (!float.IsFinite(finish.Start) || track.WidthAt(finish.Start) == null)
        {
            report("finish", "start", $"{finish.Start} is not over a platform");
        }

        if (!(finish.End > finish.Start) || !float.IsFinite(finish.End))
        {
            report("finish", "end", $"the end line ({finish.End}) must lie after the start line ({finish.Start})");
        }

        foreach (var row in area.GateRows)
        {
            if (row.Z >= finish.Start)
            {
                report("finish", "start", $"the start line ({finish.Start}) must lie after every gate row (a row stands at {row.Z})");
                break;
            }
        }

        if (!(finish.RunOut >= 0f) || !float.IsFinite(finish.RunOut))
        {
            report("finish", "runOut", $"must be 0 or more, not {finish.RunOut}");
        }

        if (finish.Arrow == null)
        {
            report("finish", "arrow", "must be an object");
        }
        else
        {
            if (finish.Arrow.Layers is < 0 or > 255)
            {
                report("finish.arrow", "layers", $"must lie in [0, 255], not {finish.Arrow.Layers}");
            }

            Positive(finish.Arrow.HeightBetweenUnits, "finish.arrow", "heightBetweenUnits", report);
            Positive(finish.Arrow.WidthBetweenUnits, "finish.arrow", "widthBetweenUnits", report);
            Positive(finish.Arrow.CreatingFigureSpeed, "finish.arrow", "creatingFigureSpeed", report);
        }

        for (var i = 0; i < (finish.Zones?.Count ?? 0); i++)
        {
            var zone = finish.Zones![i];
            var item = $"finish.zones[{i}]";
            Positive(zone.Length, item, "length", report);
            if (!(zone.Z >= finish.Start && zone.Z + zone.Length <= finish.End))
            {
                report(item, "z", $"the zone ({zone.Z} to {zone.Z + zone.Length}) must lie between the start and end lines ({finish.Start} to {finish.End})");
            }

            if (zone.Soldiers < 0)
            {
                report(item, "soldiers", $"must be 0 or more, not {zone.Soldiers}");
            }

            if (zone.Color != null && !AreaBuilder.TryParseColor(zone.Color, out _))
            {
                report(item, "color", $"'{zone.Color}' is not a colour (\"#RRGGBB\")");
            }

            CheckSoldier(zone.Soldier, item + ".soldier", report);
        }
    }

    private static void CheckProgress(AreaData area, Report report)
    {
        var start = area.Progress?.Start ?? 0f;
        var end = area.Progress?.End ?? area.Finish?.End ?? AreaBuilder.TrackEnd(area);
        if (!float.IsFinite(start) || !float.IsFinite(end) || start == end)
        {
            report("progress", "end", $"the progress points must be two different places, not {start} and {end}");
        }
    }

    private static void CheckBalance(BalanceData? balance, Report report)
    {
        if (balance == null)
        {
            report("area", "balance", "must be an object");
            return;
        }

        if (balance.AverageUnitsPerLevel < 0)
        {
            report("balance", "averageUnitsPerLevel", $"must be 0 or more, not {balance.AverageUnitsPerLevel}");
        }

        if (!(balance.Randomness >= 0f) || !float.IsFinite(balance.Randomness))
        {
            report("balance", "randomness", $"must be 0 or more, not {balance.Randomness}");
        }
    }

    private static void CheckCrowd(CrowdData? crowd, Report report)
    {
        if (crowd == null)
        {
            report("area", "crowd", "must be an object");
            return;
        }

        Positive(crowd.ForwardSpeed, "crowd", "forwardSpeed", report);
        Positive(crowd.AfterLevelSpeed, "crowd", "afterLevelSpeed", report);
        Positive(crowd.Sensitivity, "crowd", "sensitivity", report);
        if (!(crowd.DragLerp > 0f && crowd.DragLerp <= 1f))
        {
            report("crowd", "dragLerp", $"must lie in (0, 1], not {crowd.DragLerp}");
        }

        if (crowd.PlatformWidth is { } width)
        {
            Positive(width, "crowd", "platformWidth", report);
        }
    }

    private static Track CheckPlatforms(List<PlatformData>? platforms, Report report)
    {
        var track = new Track();
        if (platforms == null || platforms.Count == 0)
        {
            report("area", "platforms", "an area needs at least one platform");
            return track;
        }

        var end = 0f;
        for (var i = 0; i < platforms.Count; i++)
        {
            var p = platforms[i];
            var item = $"platforms[{i}]";
            Positive(p.Width, item, "width", report);
            Positive(p.Length, item, "length", report);
            Positive(p.Thickness, item, "thickness", report);
            if (!(p.Gap >= 0f) || !float.IsFinite(p.Gap))
            {
                report(item, "gap", $"must be 0 or more, not {p.Gap}");
            }

            var start = p.Start ?? (end + (i == 0 ? 0f : p.Gap));
            if (i == 0 && start != 0f)
            {
                report(item, "start", $"the track starts at z = 0, not at {start}");
            }
            else if (i > 0 && !(start >= end))
            {
                report(item, "start", $"{start} lies on the platform before it (which ends at {end})");
            }

            end = start + Math.Max(0f, p.Length);
            track.Pieces.Add((start, end, p.Width));
        }

        return track;
    }

    private static Dictionary<string, float> CheckGateRows(List<GateRowData> rows, Track track, Report report)
    {
        var gates = new Dictionary<string, float>(StringComparer.Ordinal);
        for (var r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            var item = $"gateRows[{r}]";
            var id = row.Id ?? "row" + (r + 1);
            if (gates.ContainsKey(id + ".0"))
            {
                report(item, "id", $"'{id}' names an earlier row too");
            }

            var width = track.WidthAt(row.Z);
            if (width == null)
            {
                report(item, "z", $"{row.Z} is not over a platform");
            }

            Positive(row.Height, item, "height", report);
            Positive(row.Depth, item, "depth", report);
            if (row.GateWidth is { } gateWidth)
            {
                Positive(gateWidth, item, "gateWidth", report);
            }

            if (row.Gates == null || row.Gates.Count == 0)
            {
                report(item, "gates", "a row needs at least one gate");
                continue;
            }

            for (var g = 0; g < row.Gates.Count; g++)
            {
                CheckGate(row.Gates[g], $"{item}.gates[{g}]", report);
                gates[id + "." + g] = row.Z;
            }
        }

        return gates;
    }

    private static void CheckGate(GateData gate, string item, Report report)
    {
        if (!BoosterOperations.TryParse(gate.Operation, out var operation))
        {
            report(item, "operation", $"unknown operation '{gate.Operation}' (one of Divide, Multiply, Plus, Subtract)");
        }
        else if (gate.Value < operation.MinimumValue())
        {
            report(item, "value", $"{operation} needs a value of at least {operation.MinimumValue()}, not {gate.Value}");
        }

        if (gate.Move is { } move)
        {
            Positive(move.Duration, item + ".move", "duration", report);
            if (!Enum.TryParse<Ease>(move.Ease, ignoreCase: false, out _) || int.TryParse(move.Ease, out _))
            {
                report(item + ".move", "ease", $"unknown easing curve '{move.Ease}'");
            }

            if (!float.IsFinite(move.X) || !float.IsFinite(move.Z))
            {
                report(item + ".move", "x", "the offset must be a finite number");
            }
        }
    }

    private static void CheckBalanceZones(List<BalanceZoneData> zones, Dictionary<string, float> gates, Track track, Report report)
    {
        for (var i = 0; i < zones.Count; i++)
        {
            var zone = zones[i];
            var item = $"balanceZones[{i}]";
            CheckZoneBox(zone.Z, zone.Length, zone.Width, track, item, report);
            if (zone.Gates == null || zone.Gates.Count == 0)
            {
                report(item, "gates", "a balance zone needs at least one gate to rewrite");
            }
            else
            {
                foreach (var reference in zone.Gates)
                {
                    if (!gates.TryGetValue(reference, out var gateZ))
                    {
                        report(item, "gates", $"no gate '{reference}' exists (gates are named \"rowId.gateIndex\")");
                    }
                    else if (!(gateZ > zone.Z + zone.Length))
                    {
                        report(item, "gates", $"gate '{reference}' at z = {gateZ} does not lie ahead of the zone (which ends at {zone.Z + zone.Length})");
                    }
                }
            }

            CheckRange(zone.PlusMinusRange, 0, item, "plusMinusRange", report);
            CheckRange(zone.MultiplyDivideRange, 1, item, "multiplyDivideRange", report);
        }
    }

    private static void CheckRange(int[]? range, int minimum, string item, string field, Report report)
    {
        if (range is not { Length: 2 })
        {
            report(item, field, "must be [min, max]");
            return;
        }

        if (range[0] > range[1])
        {
            report(item, field, $"min {range[0]} is above max {range[1]}");
        }

        if (range[0] < minimum)
        {
            report(item, field, $"min must be at least {minimum}, not {range[0]}");
        }
    }

    private static void CheckZoneBox(float z, float length, float? width, Track track, string item, Report report)
    {
        Positive(length, item, "length", report);
        if (width is { } w)
        {
            Positive(w, item, "width", report);
        }

        if (track.WidthAt(z) == null)
        {
            report(item, "z", $"{z} is not over a platform");
        }
    }

    private static void Positive(float value, string item, string field, Report report)
    {
        if (!(value > 0f) || !float.IsFinite(value))
        {
            report(item, field, $"must be above 0, not {value}");
        }
    }

    private sealed class Track
    {
        public List<(float Start, float End, float Width)> Pieces { get; } = new();

        public float? WidthAt(float z)
        {
            foreach (var (start, end, width) in Pieces)
            {
                if (z >= start && z <= end)
                {
                    return width;
                }
            }

            return null;
        }
    }
}
