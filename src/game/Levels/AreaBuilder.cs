/*
 * Builds an area's scene objects from its data, with Build as the entry point that calls one
 * private method per kind of content. The platforms come first, because the gate rows, zones and
 * finish read their widths and edges from the built pieces. The gate rows return their views keyed
 * by id, and the balance zones look their gates up there. Zone, Visual, PlatformAt and
 * PlaceSoldier are the shared helpers. The track runs along +Z with its top at y = 0, and the Z
 * values in the data are world positions.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;
using Game.LevelBased;

namespace Game.Pawmarch;

/// <summary>
/// Turns checked area data into the object tree of the area: the level view, the platforms chained by their
/// connection boxes, the crowd, the gate rows laid out across their platforms, balance and speed zones.
/// </summary>
public static class AreaBuilder
{
    public const float CrowdStartZ = 3f;
    /// <summary>
    /// Lifts the crowd's body above the track's top, which lies at y = 0.
    /// </summary>
    public const float UnitHeight = 0.35f;

    /// <summary>
    /// The same two hues are used for the pop bursts in BoosterCollisionSolver; change them
    /// together, or a gate will burst in another colour than its panel.
    /// </summary>
    public static readonly Color Increase = Color.FromHex("#3FA0FF").WithAlpha(0.55f);
    public static readonly Color Decrease = Color.FromHex("#FF5A5A").WithAlpha(0.55f);

    /// <summary>
    /// The order of the steps matters. BuildPlatforms fills the structurizer's list, which the
    /// later steps read, and needs at least one platform in the area, as Platforms[0] is used
    /// without a check. BuildBalanceZones needs the dictionary from BuildGateRows, and BuildFinish
    /// may append one more piece to the platform list.
    /// </summary>
    public static void Build(SceneObject root, AreaData area, string areaId)
    {
        root.AddComponent<TemplateArea>().AreaId = areaId;
        var level = root.AddComponent<PawmarchLevel>();
        var balance = root.AddComponent<LevelBalancerView>();
        balance.AverageUnitsPerLevel = area.Balance.AverageUnitsPerLevel;
        balance.Randomness = area.Balance.Randomness;
        level.LevelBalancerView = balance;
        var structurizer = root.AddComponent<LevelStructurizer>();

        BuildPlatforms(root.Transform, area, structurizer.Platforms);
        var crowd = BuildCrowd(root.Transform, area);
        level.PlayerGroupController = crowd.GetComponent<PlayerGroupController>();
        // Found by name, so the string has to match the object created in BuildCrowd.
        level.GameCameraTargetGroup = crowd.Transform.Find("Camera target");

        var gates = BuildGateRows(root.Transform, area, structurizer.Platforms);
        BuildBalanceZones(root.Transform, area, gates, structurizer.Platforms[0]);
        BuildSpeedZones(root.Transform, area, structurizer.Platforms[0]);
        BuildSoldierGroups(root.Transform, area);
        BuildDisplay(level.PlayerGroupController!.PlayerGroup);
        if (area.Finish is { } finish)
        {
            BuildFinish(root.Transform, finish, structurizer.Platforms);
        }

        BuildProgress(root.Transform, area, crowd.Transform);

        // Once the level is over the crowd runs on: it halts a little before the track's far edge instead of running off it.
        var trackEnd = MathF.Max(TrackEnd(area), area.Finish is { } f ? f.End + f.RunOut : 0f);
        // With platforms up to 100, a finish end at 95 and a run-out of 20, the track ends at
        // max(100, 115) = 115 and the crowd halts at 109.
        crowd.GetComponent<PlayerGroupMovement>()!.StopAtZ = trackEnd - 6f;
    }

    /// <summary>Reads "#RRGGBB" (or "#RRGGBBAA").</summary>
    public static bool TryParseColor(string text, out Color color) => Color.TryParseHex(text, out color);

    /// <summary>The end of the track: the far edge of the last platform.</summary>
    public static float TrackEnd(AreaData area)
    {
        // Works from the data alone, so no platform has to be built yet. Lengths of 20 and 30 with
        // a gap of 2 before the second give 20, then 20 + 2 + 30 = 52. A stored Start replaces the
        // running end, and the first piece's gap is ignored, as in BuildPlatforms. An area without
        // platforms gives 0.
        var end = 0f;
        for (var i = 0; i < area.Platforms.Count; i++)
        {
            var p = area.Platforms[i];
            end = (p.Start ?? (end + (i == 0 ? 0f : p.Gap))) + p.Length;
        }

        return end;
    }

    /// <summary>
    /// Fills the caller's list in track order; later steps take the first entry for default widths
    /// and the last one for the finish.
    /// </summary>
    private static void BuildPlatforms(Transform parent, AreaData area, List<Platform> platforms)
    {
        var holder = new SceneObject("Platforms", parent);
        Platform? previous = null;
        for (var i = 0; i < area.Platforms.Count; i++)
        {
            var data = area.Platforms[i];

            // Each piece joins the far side of the previous piece's connection box. While the area is being built
            // no renderer box is known yet, so a piece without a stored box joins by its walkable box (the same box).
            var start = data.Start ?? (previous == null ? 0f : JointOf(previous).Max.Z + data.Gap);
            var obj = new SceneObject("Platform " + (i + 1), holder.Transform) { Layer = PawmarchLayers.Platform };
            // Position is the centre of the box, while start is its near edge, hence the half
            // length. Sinking the piece by half its thickness puts the top at y = 0 whatever the
            // thickness, so neighbouring pieces are level.
            obj.Transform.Position = new Vector3(0f, -data.Thickness * 0.5f, start + (data.Length * 0.5f));
            var box = obj.AddComponent<BoxCollider>();
            box.Size = new Vector3(data.Width, data.Thickness, data.Length);
            var platform = obj.AddComponent<Platform>();
            platform.BoxCollider = box;
            Visual(obj.Transform, "Surface", Vector3.Zero, box.Size, Color.White).Mesh = MeshKind.Platform;
            platforms.Add(platform);
            previous = platform;
        }
    }

    /// <summary>
    /// A default StoredConnectionBounds means that none was stored. The walkable box is then passed
    /// as a centre and half sizes and moved to world space, so its Max.Z is the piece's far edge.
    /// </summary>
    private static Bounds JointOf(Platform platform) => platform.StoredConnectionBounds == default
        ? platform.LocalToWorldBounds(new Bounds(Vector3.Zero, platform.BoxCollider.Size * 0.5f))
        : platform.WorldConnectionBounds;

    /// <summary>
    /// Makes the chain Crowd, Control, Body. PlayerGroupMovement sits on Crowd and gets Control as
    /// a separate transform to steer, while the units spawn under Body. The camera target hangs on
    /// Crowd beside Control, which is why steering does not move it.
    /// </summary>
    private static SceneObject BuildCrowd(Transform parent, AreaData area)
    {
        var crowd = new SceneObject("Crowd", parent);
        crowd.Transform.Position = new Vector3(0f, 0f, CrowdStartZ);
        var control = new SceneObject("Control", crowd.Transform);

        // The game camera looks ahead of the crowd (which then sits low on the screen) and does not sway with steering.
        new SceneObject("Camera target", crowd.Transform).Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        var body = new SceneObject("Body", control.Transform) { Layer = PawmarchLayers.CrowdTrigger };
        body.Transform.LocalPosition = new Vector3(0f, UnitHeight, 0f);

        var group = body.AddComponent<PlayerGroup>();
        group.Root = body.Transform;
        var spawner = body.AddComponent<PlayerUnitSpawner>();
        spawner.PlayerGroup = group;
        spawner.SpawnRoot = body.Transform;
        var trigger = body.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        // The sphere starts without any extent; GroupCollider gets both the group and this sphere.
        trigger.Radius = 0f;
        var triggerBody = body.AddComponent<RigidBody>();
        // Kinematic and without gravity, the body is moved through its transform and does not
        // fall, yet still takes part in trigger contacts.
        triggerBody.IsKinematic = true;
        triggerBody.UseGravity = false;
        var collider = body.AddComponent<GroupCollider>();
        collider.PlayerGroup = group;
        collider.SphereCollider = trigger;

        var controller = crowd.AddComponent<PlayerGroupController>();
        controller.PlayerGroup = group;
        controller.PlayerUnitSpawner = spawner;
        var movement = crowd.AddComponent<PlayerGroupMovement>();
        movement.GroupController = controller;
        movement.ControlTransform = control.Transform;
        // The crowd's own setting wins over the width of the first platform. TrackX below is
        // derived from it, so this must be set first: a width of 8 around X = 0 gives the limits
        // -4 and 4.
        movement.PlatformWidth = area.Crowd.PlatformWidth ?? area.Platforms[0].Width;
        spawner.TrackX = (crowd.Transform.Position.X - (movement.PlatformWidth * 0.5f), crowd.Transform.Position.X + (movement.PlatformWidth * 0.5f));
        movement.ForwardSpeed = area.Crowd.ForwardSpeed;
        movement.AfterLevelSpeed = area.Crowd.AfterLevelSpeed;
        movement.Sensitivity = area.Crowd.Sensitivity;
        movement.DragLerp = area.Crowd.DragLerp;
        return crowd;
    }

    /// <summary>
    /// Returns every gate's view under "row id.index", for example "row1.0" for the first gate of
    /// the first unnamed row. Rows count from 1 and gates from 0. If two rows share an id, the
    /// later gate replaces the earlier one in the dictionary.
    /// </summary>
    private static Dictionary<string, CharactersCountChangerView> BuildGateRows(Transform parent, AreaData area, List<Platform> platforms)
    {
        var byId = new Dictionary<string, CharactersCountChangerView>(StringComparer.Ordinal);
        var holder = new SceneObject("Gates", parent);
        for (var r = 0; r < area.GateRows.Count; r++)
        {
            var rowData = area.GateRows[r];
            var id = rowData.Id ?? "row" + (r + 1);
            var platform = PlatformAt(platforms, rowData.Z);
            var platformWidth = platform.BoxCollider.Size.X;
            // Without a stored width the gates share the platform evenly: 2 gates on a width of 8
            // are 4 wide each.
            var gateWidth = rowData.GateWidth ?? (platformWidth / rowData.Gates.Count);
            var row = new SceneObject("Row " + id, holder.Transform);
            // Only a row with a choice needs this component. Each solver looks for it among its
            // parents in Start and skips the call when there is none, so a single gate works
            // without it.
            var multiple = rowData.Gates.Count > 1 ? row.AddComponent<MultipleBooster>() : null;
            var views = new List<CharactersCountChangerView>();
            for (var g = 0; g < rowData.Gates.Count; g++)
            {
                var view = BuildGate(row.Transform, rowData, rowData.Gates[g], gateWidth, $"{id}.{g}");
                views.Add(view);
                multiple?.Boosters.Add(view.SceneObject.GetComponent<BoosterCollisionSolver>()!);
                byId[$"{id}.{g}"] = view;
            }

            if (rowData.X is { } x)
            {
                // The row is centred on x. With x = 0 and two gates of width 4, left is -4 and the
                // centres fall on -2 and 2. Half the row's height as Y stands the gates on the
                // track.
                var left = x - (gateWidth * views.Count * 0.5f);
                for (var g = 0; g < views.Count; g++)
                {
                    views[g].Transform.Position = new Vector3(left + (gateWidth * (g + 0.5f)), rowData.Height * 0.5f, rowData.Z);
                }
            }
            else
            {
                platform.AlignCountChangersInOneLine(views, rowData.Z);
            }

            // Runs after the layout, because each end point is an offset from the gate's final
            // position.
            for (var g = 0; g < views.Count; g++)
            {
                if (rowData.Gates[g].Move is { } move)
                {
                    // The end point belongs to the row and not to the gate; as a child of the gate
                    // it would travel along with it.
                    var end = new SceneObject($"Gate {id}.{g} end", row.Transform);
                    end.Transform.Position = views[g].Transform.Position + new Vector3(move.X, 0f, move.Z);
                    var mover = views[g].SceneObject.AddComponent<SimpleMovableBooster>();
                    mover.EndPoint = end.Transform;
                    mover.Duration = move.Duration;
                    // Enum.Parse is case-sensitive and throws on an unknown name, so the data must
                    // hold an exact name of an Ease value.
                    mover.EaseType = Enum.Parse<Ease>(move.Ease);
                }
            }
        }

        return byId;
    }

    /// <summary>
    /// The caller sets the gate's position; everything here is relative to the gate's centre.
    /// </summary>
    private static CharactersCountChangerView BuildGate(Transform row, GateRowData rowData, GateData data, float width, string name)
    {
        var gate = new SceneObject("Gate " + name, row) { Layer = PawmarchLayers.Gate };
        var box = gate.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, rowData.Height, rowData.Depth);
        box.IsTrigger = true;
        var source = gate.AddComponent<TriggerSource>();
        var view = gate.AddComponent<CharactersCountChangerView>();
        // The match is exact, including case. A name that matches nothing leaves the enum's zero
        // value, Divide.
        BoosterOperations.TryParse(data.Operation, out var operation);
        view.ChangerType = operation;
        view.ChangerValue = data.Value;
        view.BoxCollider = box;

        // The panel is 0.1 narrower than the trigger box, so neighbouring gates show a gap between
        // them while their triggers still meet.
        var panel = new Vector3(width - 0.1f, rowData.Height, 1f);
        // Both looks are built for every gate. The view's Start calls SetupChanger, which shows
        // the one that fits the operation, hides the other and writes the label.
        var increasing = Visual(gate.Transform, "Increasing", Vector3.Zero, panel, Increase);
        increasing.Mesh = MeshKind.GatePanel;
        var decreasing = Visual(gate.Transform, "Decreasing", Vector3.Zero, panel, Decrease);
        decreasing.Mesh = MeshKind.GatePanel;
        view.IncreasingMaterial = increasing.SceneObject;
        view.DecreasingMaterial = decreasing.SceneObject;
        view.Plane = increasing;

        var label = new SceneObject("Label", gate.Transform);
        // Sits a little above the panel's centre and shifted towards -Z, the side the crowd comes
        // from.
        label.Transform.LocalPosition = new Vector3(0f, rowData.Height * 0.15f, -0.1f);
        view.Text = label.AddComponent<WorldText>();
        // The text grows with the gate up to a limit: a height of 2 gives 0.9, a height of 4 would
        // give 1.8 and is held at 1.4.
        view.Text.Height = Math.Min(1.4f, rowData.Height * 0.45f);
        view.Text.Billboard = false;

        var solver = gate.AddComponent<BoosterCollisionSolver>();
        // Must be set before the solver's Start, which subscribes to this source at once.
        solver.TriggerSource = source;
        return view;
    }

    /// <summary>
    /// A zone without its own width takes that of the first platform, wherever along the track it
    /// lies.
    /// </summary>
    private static void BuildBalanceZones(Transform parent, AreaData area, Dictionary<string, CharactersCountChangerView> gates, Platform first)
    {
        var holder = new SceneObject("Balance zones", parent);
        for (var i = 0; i < area.BalanceZones.Count; i++)
        {
            var data = area.BalanceZones[i];
            var zone = Zone(holder.Transform, "Balance zone " + (i + 1), data.Z, data.Length, data.Width ?? first.BoxCollider.Size.X);
            var solver = zone.AddComponent<BoostersBalanceSolver>();
            solver.TriggerSource = zone.AddComponent<TriggerSource>();
            solver.PlusMinusOperationRange = (data.PlusMinusRange[0], data.PlusMinusRange[1]);
            solver.DivisionMultiplyOperationRange = (data.MultiplyDivideRange[0], data.MultiplyDivideRange[1]);
            foreach (var reference in data.Gates)
            {
                // References have the form that BuildGateRows uses, such as "row1.0"; an unknown
                // one throws a KeyNotFoundException and ends the build.
                solver.BoostersViews.Add(gates[reference]);
            }
        }
    }

    private static void BuildSpeedZones(Transform parent, AreaData area, Platform first)
    {
        var holder = new SceneObject("Speed zones", parent);
        for (var i = 0; i < area.SpeedZones.Count; i++)
        {
            var data = area.SpeedZones[i];
            var zone = Zone(holder.Transform, "Speed zone " + (i + 1), data.Z, data.Length, data.Width ?? first.BoxCollider.Size.X);
            zone.AddComponent<GroupSpeedChanger>().Speed = data.Speed;
            // Zones are centred at y = 1, so the offset of -0.98 puts the stripe at y = 0.02, just
            // above the track's top. At the same height as the track the two surfaces would
            // flicker.
            Visual(zone.Transform, "Stripe", new Vector3(0f, -0.98f, 0f), new Vector3(data.Width ?? first.BoxCollider.Size.X, 0.02f, data.Length), new Color(1f, 0.85f, 0.2f, 0.8f));
        }
    }

    /// <summary>
    /// Colours for multiplier zones that bring none of their own, used in turn: with six entries
    /// the seventh zone starts again at the first.
    /// </summary>
    private static readonly Color[] Rainbow =
    [
        Color.FromHex("#4CD964"), Color.FromHex("#2EC4B6"), Color.FromHex("#3FA0FF"), Color.FromHex("#5B6CF7"),
        Color.FromHex("#8E5CF7"), Color.FromHex("#B44CE0"),
    ];

    private static void BuildSoldierGroups(Transform parent, AreaData area)
    {
        var holder = new SceneObject("Soldier groups", parent);
        for (var i = 0; i < area.SoldierGroups.Count; i++)
        {
            var data = area.SoldierGroups[i];
            var group = new SceneObject("Soldier group " + (i + 1), holder.Transform);
            group.Transform.Position = new Vector3(data.X, 0f, data.Z);
            var view = group.AddComponent<SoldiersGroup>();
            view.DistanceToRun = data.DistanceToRun;
            // A group smaller than one row gets only as many columns as it has soldiers. An empty
            // group gives 0 columns, but the loop then never runs, so nothing is divided by it.
            var columns = Math.Min(data.Columns, data.Count);
            for (var n = 0; n < data.Count; n++)
            {
                var row = n / columns;
                // The last row may be short and is centred by its own count. Seven soldiers in 3
                // columns stand as 3, 3 and 1; with a spacing of 1 the first row gets x = -1, 0,
                // 1, the second the same plus 0.25, and the single one x = 0.
                var inRow = Math.Min(columns, data.Count - (row * columns));
                var x = (n % columns - ((inRow - 1) * 0.5f)) * data.Spacing;

                // Every other row is shifted half a place, so the rows do not hide each other.
                x += row % 2 == 1 ? data.Spacing * 0.25f : 0f;
                // The position is in world space, so the group's own X and Z are added although
                // the soldier becomes its child.
                var soldier = PlaceSoldier(group.Transform, new Vector3(data.X + x, 0f, data.Z + (row * data.Spacing)), data.Soldier, facingCrowd: false);
                if (soldier != null)
                {
                    view.Soldiers.Add(soldier);
                }
            }
        }
    }

    /// <summary>
    /// Makes one soldier from the registered template and copies its data onto it. Returns null
    /// after logging an error if the template is missing; callers skip the null, so the rest of the
    /// area is still built.
    /// </summary>
    private static Soldier? PlaceSoldier(Transform parent, Vector3 at, SoldierData data, bool facingCrowd)
    {
        if (Resources.Load<Template>(SoldierTemplates.Path) is not { } template)
        {
            Log.Error($"The soldier template '{SoldierTemplates.Path}' is not registered: the area has no soldiers");
            return null;
        }

        // Half a turn about the vertical axis faces the soldier back along -Z, towards the
        // oncoming crowd; without it the soldier faces the way the crowd runs.
        var rotation = facingCrowd ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
        var obj = SceneObject.Instantiate(template, at, rotation, parent);
        var soldier = obj.GetComponent<Soldier>()!;
        soldier.RunSpeed = data.RunSpeed;
        soldier.SpeedDelta = data.SpeedDelta;
        soldier.Force = data.Force;
        soldier.UpForceCoef = data.UpForceCoef;
        soldier.DeathDelayTime = data.DeathDelayTime;
        soldier.Ragdoll.PushCoef = data.PushCoef;
        return soldier;
    }

    // The counter floats over the crowd's centre; the changes float up from it.
    private static void BuildDisplay(PlayerGroup group)
    {
        var counterObj = new SceneObject("Counter", group.Transform);
        var text = counterObj.AddComponent<WorldText>();
        text.Height = 0.9f;
        var counter = counterObj.AddComponent<CharactersCounter>();
        // Units stand under a metre tall: the label sits just over their heads and rises with the crowd's radius.
        counter.StartHeight = 1.6f;
        counter.CircleCoefSize = 0.25f;
        // Taken from StartHeight so that the placed height and the counter's own setting agree. It
        // is relative to the body, which is already raised by UnitHeight: 0.35 + 1.6 = 1.95 above
        // the track.
        counterObj.Transform.LocalPosition = new Vector3(0f, counter.StartHeight, 0f);
        counter.AmountLabel = text;
        counter.PlayerGroup = group;

        var changer = group.SceneObject.AddComponent<UnitsScoreChanger>();
        changer.SpawnPoint = group.Transform;
    }

    private static void BuildFinish(Transform parent, FinishData data, List<Platform> platforms)
    {
        // The crowd keeps running after the end line: the track reaches past it by the run-out.
        var last = platforms[^1].BoxCollider.Bounds;
        var width = last.Extents.X * 2f;
        // If the last platform ends at 100, End is 95 and RunOut is 20, the track has to reach
        // 115. The added piece is then 15 long and centred at 107.5. A track that is already long
        // enough gets no extra piece.
        var needed = data.End + data.RunOut;
        if (last.Max.Z < needed)
        {
            var thickness = last.Extents.Y * 2f;
            var obj = new SceneObject("Run-out", platforms[^1].Transform.Parent) { Layer = PawmarchLayers.Platform };
            // The same thickness as the last platform, and half of it below zero, keeps the two
            // tops level.
            obj.Transform.Position = new Vector3(0f, -thickness * 0.5f, (last.Max.Z + needed) * 0.5f);
            var box = obj.AddComponent<BoxCollider>();
            box.Size = new Vector3(width, thickness, needed - last.Max.Z);
            var platform = obj.AddComponent<Platform>();
            platform.BoxCollider = box;
            Visual(obj.Transform, "Surface", Vector3.Zero, box.Size, Color.White).Mesh = MeshKind.Platform;
            // Added after the gate rows were laid out, so PlatformAt does not see this piece when
            // it looks for a row's platform.
            platforms.Add(platform);
        }

        var finish = new SceneObject("Finish", parent);
        finish.Transform.Position = new Vector3(0f, 0f, data.Start);
        // Zone sets a world position, so data.Start is passed whole although the parent already
        // stands there.
        var startLine = Zone(finish.Transform, "Start line", data.Start, 1f, width);
        Visual(startLine.Transform, "Look", new Vector3(0f, -0.98f, 0f), new Vector3(width, 0.02f, 1.5f), Color.White).Mesh = MeshKind.FinishLine;
        var endLine = Zone(finish.Transform, "End line", data.End, 1f, width);
        Visual(endLine.Transform, "Look", new Vector3(0f, -0.98f, 0f), new Vector3(width, 0.02f, 1.5f), Color.White).Mesh = MeshKind.FinishLine;

        var figureRoot = new SceneObject("Figure", finish.Transform);
        var arrow = finish.AddComponent<ArrowFigureBuilder>();
        arrow.FigureRoot = figureRoot.Transform;
        // The cast to byte keeps the low eight bits, so the number of layers has to lie within 0
        // to 255.
        arrow.ArrowLayers = (byte)data.Arrow.Layers;
        arrow.HeightBetweenUnits = data.Arrow.HeightBetweenUnits;
        arrow.WidthBetweenUnits = data.Arrow.WidthBetweenUnits;
        arrow.CreatingFigureSpeed = data.Arrow.CreatingFigureSpeed;
        var solver = finish.AddComponent<FinishCollisionSolver>();
        // The solver tells start from end by these two separate sources, one on each line's own
        // trigger box.
        solver.FinishStartPoint = startLine.AddComponent<TriggerSource>();
        solver.FinishEndPoint = endLine.AddComponent<TriggerSource>();

        for (var i = 0; i < data.Zones.Count; i++)
        {
            var zoneData = data.Zones[i];
            // The zone's own colour is used if it can be read; a missing or unreadable one falls
            // back to the table.
            var color = zoneData.Color != null && TryParseColor(zoneData.Color, out var c) ? c : Rainbow[i % Rainbow.Length];
            var zone = Zone(finish.Transform, "Multiplier zone " + (i + 1), zoneData.Z, zoneData.Length, width);
            // The stripe lies at y = 0.015, slightly lower than the finish lines at 0.02, so a
            // line stays visible where the two overlap.
            Visual(zone.Transform, "Stripe", new Vector3(0f, -0.985f, 0f), new Vector3(width, 0.02f, zoneData.Length), color).Mesh = MeshKind.Stripe;
            var multiplier = zone.AddComponent<ScoreMultiplier>();
            multiplier.Trigger = zone.GetComponent<BoxCollider>()!;
            multiplier.TriggerSource = zone.AddComponent<TriggerSource>();
            for (var n = 0; n < zoneData.Soldiers; n++)
            {
                // Spreads the soldiers evenly with half a place free at each side: 4 on a width of
                // 8 stand at -3, -1, 1 and 3.
                var x = (n + 0.5f - (zoneData.Soldiers * 0.5f)) * (width / Math.Max(1, zoneData.Soldiers));
                var soldier = PlaceSoldier(zone.Transform, new Vector3(x, 0f, zoneData.Z + (zoneData.Length * 0.5f)), zoneData.Soldier, facingCrowd: true);
                if (soldier != null)
                {
                    multiplier.Soldiers.Add(soldier);
                }
            }
        }
    }

    /// <summary>
    /// Marks both ends of the measured stretch with objects of their own and puts the observer on
    /// the area's root, since parent is the root's transform.
    /// </summary>
    private static void BuildProgress(Transform parent, AreaData area, Transform crowd)
    {
        var start = new SceneObject("Progress start", parent);
        start.Transform.Position = new Vector3(0f, 0f, area.Progress?.Start ?? 0f);
        var end = new SceneObject("Progress end", parent);
        // The first value present wins: the stored progress end, then the finish's end line, then
        // the far edge of the last platform in the data.
        end.Transform.Position = new Vector3(0f, 0f, area.Progress?.End ?? area.Finish?.End ?? TrackEnd(area));
        var observer = parent.SceneObject.AddComponent<ProgressObserver>();
        observer.StartPoint = start.Transform;
        observer.EndPoint = end.Transform;
        observer.PlayerCurrentPosition = crowd;
    }

    /// <summary>
    /// Makes an invisible trigger box across the track. The z given is the near edge, not the
    /// centre: z = 40 with length 10 is centred at 45. Two high and centred at y = 1, the box
    /// reaches from the track's top up to 2.
    /// </summary>
    private static SceneObject Zone(Transform parent, string name, float z, float length, float width)
    {
        var zone = new SceneObject(name, parent) { Layer = PawmarchLayers.Zone };
        zone.Transform.Position = new Vector3(0f, 1f, z + (length * 0.5f));
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, 2f, length);
        box.IsTrigger = true;
        return zone;
    }

    /// <summary>
    /// Both edges count as inside, so where two pieces touch the earlier one is returned. A z in a
    /// gap or off the track gets the first platform, so the result is never null as long as the
    /// list has an entry.
    /// </summary>
    private static Platform PlatformAt(List<Platform> platforms, float z)
    {
        foreach (var platform in platforms)
        {
            var bounds = platform.BoxCollider.Bounds;
            if (z >= bounds.Min.Z && z <= bounds.Max.Z)
            {
                return platform;
            }
        }

        return platforms[0];
    }

    /// <summary>
    /// The size is applied as the object's scale. The mesh is left to the caller; a caller that
    /// sets none, like the speed zone's stripe, keeps the renderer's default.
    /// </summary>
    private static MeshRenderer Visual(Transform parent, string name, Vector3 localPosition, Vector3 size, Color color)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalScale = size;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Color = color;
        return renderer;
    }
}
