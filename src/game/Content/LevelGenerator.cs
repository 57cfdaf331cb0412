using System.Globalization;

namespace Game.Pawmarch;

/// <summary>A generated area with where it sits on the difficulty curve.</summary>
public sealed record GeneratedLevel(int Number, string AreaId, float Difficulty, AreaData Area)
{
    /// <summary>The crowd the best choices give at the finish's start line, by the generator's own count.</summary>
    public int ExpectedCrowd { get; init; }
}

/// <summary>
/// Writes areas along a difficulty curve: the first teaches (one gate choice, a small soldier group), later ones
/// mix moving gates, division traps, rows of three, balance zones, speed zones and bigger groups. Every area is
/// checked by counting the crowd the best choices keep: a soldier group never takes more than part of it. The
/// same seed gives the same areas.
/// </summary>
public static class LevelGenerator
{
    public const string AreaPrefix = "gen_";
    public const int StartCrowd = 10;

    private const float PlatformWidth = 12f;
    private const float FirstRowZ = 20f;
    private const float ZoneLength = 5f;

    public static string AreaIdFor(int number) => AreaPrefix + number.ToString("00", CultureInfo.InvariantCulture);

    public static List<GeneratedLevel> Generate(int count, int seed)
    {
        if (count < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "Generate at least one level");
        }

        var levels = new List<GeneratedLevel>(count);
        for (var i = 0; i < count; i++)
        {
            var difficulty = count == 1 ? 0f : i / (float)(count - 1);
            levels.Add(GenerateOne(i + 1, difficulty, seed));
        }

        return levels;
    }

    /// <summary>Level <paramref name="number"/> at <paramref name="difficulty"/> (0 teaches, 1 is the hardest).</summary>
    public static GeneratedLevel GenerateOne(int number, float difficulty, int seed)
    {
        // One stream per level: changing one level's recipe leaves the others as they were.
        var random = new Random(unchecked((seed * 7919) + (number * 104729)));
        var d = Math.Clamp(difficulty, 0f, 1f);
        var tutorial = number == 1;
        var speed = MathF.Round((7f + d) * 2f) / 2f;

        // 25 s to 45 s of play: the crowd runs a little ahead of its speed (the arrow and the pull of its body), so
        // the track is laid for a few seconds more.
        var seconds = Math.Clamp(28f + (15f * d) + Range(random, -2f, 2f), 27f, 45f);
        var zoneCount = 4 + (d > 0.33f ? 1 : 0) + (d > 0.66f ? 1 : 0);
        var finishLength = 3f + (zoneCount * (ZoneLength + 1f)) + 2f;
        var end = MathF.Round(speed * seconds);
        var finishStart = end - finishLength;

        var area = new AreaData
        {
            AreaId = AreaIdFor(number),
            Name = tutorial ? "First steps" : string.Create(CultureInfo.InvariantCulture, $"Level {number}"),
            Crowd = new CrowdData { ForwardSpeed = speed },
            Balance = new BalanceData { Randomness = MathF.Round((0.1f + (0.2f * d)) * 100f) / 100f },
        };

        var crowd = StartCrowd;
        var crowdAtZones = 0;
        var rowSpacing = tutorial ? 30f : Range(random, 24f, 29f) - (4f * d);
        var z = FirstRowZ + (tutorial ? 5f : 0f);
        var rowNumber = 0;
        while (z < finishStart - 14f)
        {
            rowNumber++;
            var row = MakeRow(random, d, tutorial, rowNumber, z, crowd, out var best);

            // A balance zone rewrites the row by the crowd's size a little before it.
            if (!tutorial && row.Gates.Count > 1 && d > 0.45f && random.NextSingle() < 0.45f && z - 14f > 12f)
            {
                row.Id = "row" + rowNumber.ToString(CultureInfo.InvariantCulture);
                var plusMax = (int)(10 + (20 * d));
                var multiplyMax = d > 0.75f ? 4 : 3;
                area.BalanceZones.Add(new BalanceZoneData
                {
                    Z = z - 14f,
                    Gates = Enumerable.Range(0, row.Gates.Count).Select(g => row.Id + "." + g.ToString(CultureInfo.InvariantCulture)).ToList(),
                    PlusMinusRange = [5, plusMax],
                    MultiplyDivideRange = [2, multiplyMax],
                });

                // The zone may deal worse numbers than the written ones: count on the smallest gain.
                best = Math.Max(crowd, Math.Min(best, crowd + 5));
                crowdAtZones = Math.Max(crowdAtZones, crowd);
            }

            area.GateRows.Add(row);
            crowd = best;

            // Soldiers between this row and the next: never more than part of what the best road keeps.
            var groupZ = z + (rowSpacing * 0.55f);
            // Every level meets soldiers: the last gap before the finish takes a group when none stood earlier.
            var lastGap = z + rowSpacing + 2f >= finishStart - 14f;
            var wantsGroup = tutorial ? rowNumber == 2 : random.NextSingle() < 0.4f + (0.45f * d) || (lastGap && area.SoldierGroups.Count == 0);
            if (wantsGroup && groupZ < finishStart - 8f)
            {
                var wanted = (int)MathF.Round((5f + (30f * d)) * Range(random, 0.7f, 1.2f));
                var count = Math.Clamp(Math.Min(wanted, (int)(crowd * (0.35f + (0.15f * d)))), tutorial ? 4 : 5, 40);

                // What is left after the group must carry the crowd through the losses still to come.
                if (crowd - count >= Math.Max(12, crowd / 2))
                {
                    var columns = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(count * 1.5f)), 3, 7);
                    area.SoldierGroups.Add(new SoldierGroupData
                    {
                        Z = MathF.Round(groupZ),
                        Count = count,
                        Columns = columns,
                        DistanceToRun = tutorial ? 10f : MathF.Round(Range(random, 10f, 13f)),
                        Soldier = new SoldierData { RunSpeed = MathF.Round(Range(random, 3f, 3.5f + (1.5f * d)) * 10f) / 10f },
                    });
                    crowd -= count;
                }
            }

            z += rowSpacing + Range(random, -2f, 2f);
            z = MathF.Round(z);
        }

        if (!tutorial && d > 0.3f && random.NextSingle() < 0.6f)
        {
            var zoneZ = MathF.Round(finishStart - Range(random, 8f, 12f));
            if (area.GateRows.All(r => MathF.Abs(r.Z - zoneZ) > 3f))
            {
                area.SpeedZones.Add(new SpeedZoneData { Z = zoneZ, Length = 2f, Speed = MathF.Round(Range(random, 9f, 11f) * 2f) / 2f });
            }
        }

        // Balance zones deal gains to crowds below the reference size: well above every crowd that meets a zone,
        // a zone almost never leaves a row of losses only.
        area.Balance.AverageUnitsPerLevel = area.BalanceZones.Count > 0 ? crowdAtZones + 30 : Math.Max(StartCrowd, crowd);
        area.Finish = MakeFinish(random, d, finishStart, zoneCount);
        area.Platforms = MakePlatforms(random, d, end);
        return new GeneratedLevel(number, area.AreaId!, d, area) { ExpectedCrowd = crowd };
    }

    /// <summary>What the best gate of the row leaves of <paramref name="crowd"/>.</summary>
    public static int BestOf(GateRowData row, int crowd)
    {
        var best = int.MinValue;
        foreach (var gate in row.Gates)
        {
            if (BoosterOperations.TryParse(gate.Operation, out var operation))
            {
                best = Math.Max(best, operation.CountAfter(gate.Value, crowd));
            }
        }

        return best == int.MinValue ? crowd : best;
    }

    private static GateRowData MakeRow(Random random, float d, bool tutorial, int rowNumber, float z, int crowd, out int best)
    {
        var row = new GateRowData { Z = z };
        if (tutorial)
        {
            // One plain choice a row: a good gate beside a bad one, the good side changing.
            var good = rowNumber % 2 == 1 ? Gate("Plus", 10) : Gate("Multiply", 2);
            var bad = rowNumber % 2 == 1 ? Gate("Subtract", 5) : Gate("Divide", 2);
            row.Gates = rowNumber % 2 == 1 ? [good, bad] : [bad, good];
            best = BestOf(row, crowd);
            return row;
        }

        // A moving obstacle: one narrow taking gate sliding across; passing beside it keeps the crowd.
        if (d > 0.3f && crowd >= 25 && random.NextSingle() < 0.12f + (0.18f * d))
        {
            var gateWidth = 4f;
            var side = random.Next(2) == 0 ? -1f : 1f;
            row.GateWidth = gateWidth;
            row.X = side * 3.5f;
            var loss = random.Next(4, 6 + (int)(10 * d));
            row.Gates = [Gate("Subtract", loss, new MoveData { X = -side * 7f, Duration = MathF.Round(Range(random, 1.8f, 2.8f) * 10f) / 10f })];

            // Counted as met: a big crowd cannot always slip past.
            best = crowd - loss;
            return row;
        }

        // Rows of three need time to steer across: never the first row, while the crowd is still forming.
        var gates = rowNumber > 1 && d > 0.4f && random.NextSingle() < 0.25f + (0.35f * d) ? 3 : 2;
        var list = new List<GateData>(gates);
        var trap = d > 0.2f && random.NextSingle() < 0.3f + (0.3f * d);
        for (var g = 0; g < gates; g++)
        {
            list.Add(RandomGate(random, d, crowd, increasing: g == 0 || random.NextSingle() < 0.45f));
        }

        if (trap)
        {
            // A division beside a gain that looks smaller than the loss is a choice to think about.
            list[1] = Gate("Divide", d > 0.7f && random.NextSingle() < 0.5f ? 3 : 2);
        }

        Shuffle(random, list);
        row.Gates = list;
        best = BestOf(row, crowd);
        return row;
    }

    private static GateData RandomGate(Random random, float d, int crowd, bool increasing)
    {
        if (increasing)
        {
            // Multiplying big crowds makes numbers nobody can count; past a hundred units gains are added.
            if (crowd < 120 && random.NextSingle() < 0.45f)
            {
                return Gate("Multiply", d > 0.6f && crowd < 40 && random.NextSingle() < 0.3f ? 3 : 2);
            }

            return Gate("Plus", 5 * random.Next(1, 3 + (int)(5 * d)));
        }

        return random.NextSingle() < 0.6f
            ? Gate("Subtract", 5 * random.Next(1, 2 + (int)(4 * d)))
            : Gate("Divide", 2);
    }

    private static FinishData MakeFinish(Random random, float d, float start, int zoneCount)
    {
        var finish = new FinishData
        {
            Start = start,
            End = start + 3f + (zoneCount * (ZoneLength + 1f)) + 2f,
            Arrow = new ArrowData { Layers = d > 0.5f ? 4 : 3 },
        };
        for (var i = 0; i < zoneCount; i++)
        {
            finish.Zones.Add(new MultiplierZoneData
            {
                Z = start + 3f + (i * (ZoneLength + 1f)),
                Length = ZoneLength,
                Soldiers = 2 + i + random.Next(0, 1 + (int)(2 * d)),
            });
        }

        return finish;
    }

    // Pieces of 40–80 units, the last reaching the finish's end line (the builder adds the run-out beyond).
    private static List<PlatformData> MakePlatforms(Random random, float d, float end)
    {
        var platforms = new List<PlatformData>();
        var covered = 0f;
        while (covered < end)
        {
            var length = MathF.Round(Range(random, 40f, 80f));
            if (end - (covered + length) < 30f)
            {
                length = end - covered;
            }

            platforms.Add(new PlatformData { Width = PlatformWidth, Length = length });
            covered += length;
        }

        return platforms;
    }

    private static GateData Gate(string operation, int value, MoveData? move = null) => new() { Operation = operation, Value = value, Move = move };

    private static float Range(Random random, float min, float max) => min + ((max - min) * random.NextSingle());

    private static void Shuffle<T>(Random random, List<T> list)
    {
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
