/*
 * Checks how StraightLevelsOrder turns a level number, counted from 1, into a level id and a
 * tutorial flag, and which broken rules it reports. The cases build their orders through one
 * factory with predictable ids, so an expected id shows the position it came from. A table covers
 * the plain, cycling and fallback lookups. Separate tests cover random picks, rejected arguments
 * and the problem texts.
 */
using Engine;
using Game.LevelBased;

namespace Game.LevelBased.Tests;

public sealed class LevelsOrderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own host
    /// and disposes it.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Ids are numbered from 1 and a count of 0 gives an empty list. The two start numbers are
    /// positions in the main list, not overall level numbers: with 2 tutorials, main position 3 is
    /// level 5.
    /// </summary>
    private static StraightLevelsOrder Order(int tutorials, int mains, bool cycling = false, int cyclingFrom = 1, bool random = false, int randomFrom = 1) => new()
    {
        TutorialLevelsOrder = Enumerable.Range(1, tutorials).Select(i => "t" + i).ToList(),
        MainLevelsOrder = Enumerable.Range(1, mains).Select(i => "m" + i).ToList(),
        CyclingEnabled = cycling,
        CyclingStartNumber = cyclingFrom,
        RandomEnabled = random,
        RandomStartNumber = randomFrom,
    };

    /// <summary>
    /// Tutorials are taken off the level number first, then the rest is a main position. With 2
    /// tutorials, 10 mains and cycling from 3, the cycle m3..m10 is 8 long: level 21 is main
    /// position 19, which is 8 past the first repeated position 11, so it wraps to m3.
    /// </summary>
    public static TheoryData<string, StraightLevelsOrder, int, string, bool> Lookups => new()
    {
        // 2 tutorials, 10 main, cycling from 3.
        { "first tutorial", Order(2, 10, cycling: true, cyclingFrom: 3), 1, "t1", true },
        { "second tutorial", Order(2, 10, cycling: true, cyclingFrom: 3), 2, "t2", true },
        { "first main", Order(2, 10, cycling: true, cyclingFrom: 3), 3, "m1", false },
        { "last main", Order(2, 10, cycling: true, cyclingFrom: 3), 12, "m10", false },
        { "first repetition starts at 3", Order(2, 10, cycling: true, cyclingFrom: 3), 13, "m3", false },
        { "repetition reaches the end", Order(2, 10, cycling: true, cyclingFrom: 3), 20, "m10", false },
        { "second repetition", Order(2, 10, cycling: true, cyclingFrom: 3), 21, "m3", false },
        { "no tutorials: level 1 is the first main", Order(0, 3), 1, "m1", false },
        { "no cycling stays on the last main", Order(1, 3), 5, "m3", false },
        { "no cycling, far past the end", Order(1, 3), 500, "m3", false },
        { "cycling from 1 over 5, level 6", Order(0, 5, cycling: true), 6, "m1", false },
        { "cycling from 1 over 5, level 11", Order(0, 5, cycling: true), 11, "m1", false },
        { "cycling from 1 over 5, level 9", Order(0, 5, cycling: true), 9, "m4", false },
        { "cycling from the last main repeats it", Order(0, 4, cycling: true, cyclingFrom: 4), 7, "m4", false },

        // Broken values fall back to the rule before: random to cycling, cycling to staying on the last main.
        { "random start past the list cycles instead", Order(0, 4, cycling: true, cyclingFrom: 2, random: true, randomFrom: 9), 5, "m2", false },
        { "cycling start 0 stays on the last main", Order(0, 4, cycling: true, cyclingFrom: 0), 6, "m4", false },
        { "cycling start past the list stays on the last main", Order(0, 4, cycling: true, cyclingFrom: 5), 6, "m4", false },
        { "empty main list replays the last tutorial", Order(2, 0), 5, "t2", false },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Level_numbers_map_to_level_ids(string name, StraightLevelsOrder order, int level, string id, bool tutorial)
    {
        // The id and the tutorial flag are compared as one value, and the row's name is the
        // failure message, so a broken row can be told from the others.
        Assert.True(new OrderedLevel(id, tutorial) == order.GetLevelOrder(level), name);
    }

    [Fact]
    public void Random_picks_stay_within_the_range_and_are_stable_per_level_within_a_run()
    {
        // A fixed seed makes the draws repeatable, which the check for exactly three distinct ids
        // relies on.
        EngineRandom.Seed(7);
        var order = Order(1, 6, cycling: true, random: true, randomFrom: 4);
        // With 1 tutorial and 6 mains, level 7 is m6 and level 8 is the first past the list, so
        // these 200 levels are all random picks from m4..m6.
        var first = Enumerable.Range(8, 200).Select(n => order.GetLevelOrder(n).LevelId).ToList();

        Assert.All(first, id => Assert.Contains(id, new[] { "m4", "m5", "m6" }));
        Assert.Equal(3, first.Distinct().Count());

        // Asking again, with the generator moved on, gives the same answers.
        EngineRandom.Seed(99);
        // The same order object must be asked again: its answers have to come from what it settled
        // per level, since the reseeded generator would draw others.
        Assert.Equal(first, Enumerable.Range(8, 200).Select(n => order.GetLevelOrder(n).LevelId));

        // The ordered part is never random.
        Assert.Equal("m6", order.GetLevelOrder(7).LevelId);
    }

    [Fact]
    public void No_levels_at_all_and_level_zero_are_argument_errors()
    {
        // Assert.Throws accepts only the exact exception type, so the two cases must stay
        // distinct: an order without levels, and a level number below 1.
        Assert.Throws<ArgumentException>(() => Order(0, 0).GetLevelOrder(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Order(1, 1).GetLevelOrder(0));
    }

    [Theory]
    [InlineData(0, 1, 1, "MainLevelsOrder is empty")]
    [InlineData(3, 0, 1, "CyclingStartNumber 0 is outside 1..3")]
    [InlineData(3, 4, 1, "CyclingStartNumber 4 is outside 1..3")]
    [InlineData(3, 1, -2, "RandomStartNumber -2 is outside 1..3")]
    public void Broken_rules_are_named(int mains, int cyclingFrom, int randomFrom, string expected)
    {
        // Cycling and random are both left off here, so the start numbers are checked even while
        // their rules are disabled.
        var problems = Order(1, mains, cyclingFrom: cyclingFrom, randomFrom: randomFrom).FindProblems();
        // Only the beginning is compared, because a message may go on to say what happens instead.
        // Other problems may stand beside the expected one.
        Assert.Contains(problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// A start number equal to the length of the main list, 10 of 10, is the highest one still in
    /// range.
    /// </summary>
    [Fact]
    public void A_sound_order_has_no_problems() => Assert.Empty(Order(2, 10, cycling: true, cyclingFrom: 10, random: true, randomFrom: 10).FindProblems());
}
