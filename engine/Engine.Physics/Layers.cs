namespace Engine.Physics;

/// <summary>
/// The 32 physics layers (an object's <see cref="SceneObject.Layer"/>), their names and which pairs meet. Layers that
/// do not meet produce neither contacts nor trigger events. Everything meets by default.
/// </summary>
public sealed class PhysicsLayers
{
    public const int Count = 32;

    private readonly string[] names = new string[Count];

    public PhysicsLayers()
    {
        Array.Fill(Masks, uint.MaxValue);
        names[0] = "Default";
    }

    /// <summary>Row a, bit b: layers a and b meet. Read by the solvers during the step.</summary>
    internal uint[] Masks { get; } = new uint[Count];

    /// <summary>Bumped on every change so backends can refresh cached filters.</summary>
    public int Version { get; private set; }

    public void SetName(int layer, string name)
    {
        CheckLayer(layer);
        names[layer] = name;
    }

    public string? NameOf(int layer) => layer is >= 0 and < Count ? names[layer] : null;

    /// <summary>The layer with this name, or -1.</summary>
    public int NameToLayer(string name) => Array.IndexOf(names, name);

    public bool Meet(int a, int b) => ((Masks[a & 31] >> (b & 31)) & 1u) != 0;

    public void SetMeet(int a, int b, bool meet)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (meet)
        {
            Masks[a] |= 1u << b;
            Masks[b] |= 1u << a;
        }
        else
        {
            Masks[a] &= ~(1u << b);
            Masks[b] &= ~(1u << a);
        }

        Version++;
    }

    public void Ignore(int a, int b) => SetMeet(a, b, false);

    public void Ignore(string a, string b) => SetMeet(Require(a), Require(b), false);

    private int Require(string name)
    {
        var layer = NameToLayer(name);
        return layer >= 0 ? layer : throw new ArgumentException($"No physics layer is named '{name}'.", nameof(name));
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), $"A layer is 0 to 31, not {layer}.");
        }
    }
}
