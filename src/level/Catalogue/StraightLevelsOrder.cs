using Engine;

namespace Game.LevelBased;

/// <summary>
/// Maps a level number to a level id: tutorial levels first, then the main list, then either the last main level
/// again or a repetition of main levels (in turn from <see cref="CyclingStartNumber"/>, or at random from
/// <see cref="RandomStartNumber"/>). Answers are cached, so a random pick stays the same for the rest of the run.
/// </summary>
public class StraightLevelsOrder
{
    private readonly Dictionary<int, OrderedLevel> cache = new();
    private List<string> tutorialLevelsOrder = new();
    private List<string> mainLevelsOrder = new();

    public bool CyclingEnabled { get; set; }

    /// <summary>1-based position in <see cref="MainLevelsOrder"/> where each repetition starts.</summary>
    public int CyclingStartNumber { get; set; } = 1;

    public bool RandomEnabled { get; set; }

    /// <summary>1-based position in <see cref="MainLevelsOrder"/> of the first level a random pick may return.</summary>
    public int RandomStartNumber { get; set; } = 1;

    public List<string> TutorialLevelsOrder
    {
        get => tutorialLevelsOrder;
        set => tutorialLevelsOrder = value ?? new List<string>();
    }

    public List<string> MainLevelsOrder
    {
        get => mainLevelsOrder;
        set => mainLevelsOrder = value ?? new List<string>();
    }

    private bool CyclingStartValid => CyclingStartNumber >= 1 && CyclingStartNumber <= mainLevelsOrder.Count;

    private bool RandomStartValid => RandomStartNumber >= 1 && RandomStartNumber <= mainLevelsOrder.Count;

    /// <summary>
    /// The rules this order breaks, one text each; empty when it is sound. A broken rule is not fatal: the lookup
    /// falls back to the rule before it (random, then cycling, then staying on the last main level, then the last
    /// tutorial level).
    /// </summary>
    public List<string> FindProblems()
    {
        var problems = new List<string>();
        var m = mainLevelsOrder.Count;
        if (m == 0)
        {
            problems.Add(tutorialLevelsOrder.Count == 0
                ? "MainLevelsOrder and TutorialLevelsOrder are both empty: no level can be played"
                : "MainLevelsOrder is empty: the last tutorial level is played after the tutorials");
        }

        if (!CyclingStartValid)
        {
            problems.Add($"CyclingStartNumber {CyclingStartNumber} is outside 1..{m}: cycling stays on the last main level");
        }

        if (!RandomStartValid)
        {
            problems.Add($"RandomStartNumber {RandomStartNumber} is outside 1..{m}: random picks fall back to cycling");
        }

        return problems;
    }

    public OrderedLevel GetLevelOrder(int levelNumber)
    {
        if (cache.TryGetValue(levelNumber, out var cached))
        {
            return cached;
        }

        if (levelNumber < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(levelNumber), levelNumber, "Level numbers start at 1");
        }

        var result = Lookup(levelNumber - 1);
        cache[levelNumber] = result;
        return result;
    }

    private OrderedLevel Lookup(int i)
    {
        var t = tutorialLevelsOrder.Count;
        if (i < t)
        {
            return new OrderedLevel(tutorialLevelsOrder[i], true);
        }

        var j = i - t;
        var m = mainLevelsOrder.Count;
        if (m == 0)
        {
            if (t == 0)
            {
                throw new ArgumentException("Cannot order level " + (i + 1) + ": the levels order has no levels");
            }

            return new OrderedLevel(tutorialLevelsOrder[t - 1], false);
        }

        if (j < m)
        {
            return new OrderedLevel(mainLevelsOrder[j], false);
        }

        if (CyclingEnabled && RandomEnabled && RandomStartValid)
        {
            return new OrderedLevel(mainLevelsOrder[EngineRandom.Range(RandomStartNumber - 1, m)], false);
        }

        if (CyclingEnabled && CyclingStartValid)
        {
            var loop = m - CyclingStartNumber + 1;
            return new OrderedLevel(mainLevelsOrder[((j - m) % loop) + CyclingStartNumber - 1], false);
        }

        return new OrderedLevel(mainLevelsOrder[m - 1], false);
    }
}
