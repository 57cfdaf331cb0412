using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>World placements are cached: a move anywhere above a transform must reach it however the reads fell.</summary>
public sealed class TransformCacheTests : IDisposable
{
    private readonly HeadlessHost host = new(0.1f);
    private readonly Transform root;
    private readonly Transform middle;
    private readonly Transform leaf;
    private readonly Transform model;

    public TransformCacheTests()
    {
        Log.ConsoleEnabled = false;
        root = new SceneObject("root").Transform;
        middle = new SceneObject("middle").Transform;
        leaf = new SceneObject("leaf").Transform;
        model = new SceneObject("model").Transform;
        middle.SetParent(root, keepWorld: false);
        leaf.SetParent(middle, keepWorld: false);
        model.SetParent(leaf, keepWorld: false);
        model.LocalPosition = new Vector3(0, 1, 0);
    }

    public void Dispose() => host.Dispose();

    // Each case reads some transforms (refreshing them and the chain above), then moves the root and then the middle
    // without a read in between, so the second move lands on a transform that is already out of date.
    [Theory]
    [InlineData("nothing")]
    [InlineData("leaf")]
    [InlineData("middle")]
    [InlineData("model")]
    public void A_move_above_reaches_every_transform_below_whichever_was_read_before(string readFirst)
    {
        Read(readFirst);
        root.Position = new Vector3(10, 0, 0);
        middle.LocalPosition = new Vector3(0, 0, 5);

        Near(new Vector3(10, 1, 5), model.Position);
        Near(new Vector3(10, 0, 5), leaf.Position);

        // The middle is clean again, the model was not read since: a turn of the root still reaches both.
        Read("middle");
        root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Near(new Vector3(15, 1, 0), model.Position);
        Near(new Vector3(15, 0, 0), leaf.Position);
    }

    [Fact]
    public void A_version_grows_with_any_move_above_and_with_a_change_of_parent_to_a_less_moved_one()
    {
        var seen = model.Version;
        root.LocalPosition = Vector3.One;
        Assert.NotEqual(seen, model.Version);

        // A fresh parent has moved less than the old chain: the count must still not come back to an old value.
        var seenValues = new HashSet<int> { seen, model.Version };
        var fresh = new SceneObject("fresh").Transform;
        model.SetParent(fresh);
        Assert.True(seenValues.Add(model.Version), "the version came back to one seen before the change of parent");
        leaf.LocalPosition = new Vector3(0, 0, 1);
        Assert.Contains(model.Version, seenValues);

        fresh.LocalPosition = new Vector3(3, 0, 0);
        Assert.True(seenValues.Add(model.Version));
        Near(new Vector3(4, 2, 1), model.Position);
    }

    private void Read(string which)
    {
        _ = which switch
        {
            "leaf" => leaf.Position,
            "middle" => middle.Position,
            "model" => model.Position,
            _ => Vector3.Zero,
        };
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
