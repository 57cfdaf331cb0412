/*
 * Pins the pure calculations of BalanceMath, CameraDistance and CharactersCountChangerView with
 * tables of inputs and expected results, without starting a game. The rows sit on the edges where
 * rounding, clamping or a fallback decides the answer.
 */
using System.Numerics;
using Game.Pawmarch;

namespace Pawmarch.Tests.Gameplay;

/// <summary>The numbers behind balance zones, the game camera and gate labels.</summary>
public sealed class RuleTests
{
    /// <summary>
    /// The rows fit min + t * (max - min): 5 + 0.99 * 15 = 19.85 is cut to 19, while 3.5 rounds to
    /// 4 and 2.5 to 2, the even neighbours.
    /// </summary>
    [Theory]
    [InlineData(BoosterOperation.Plus, 0.99f, 5, 20, 19)]
    [InlineData(BoosterOperation.Subtract, 0.99f, 5, 20, 19)]
    [InlineData(BoosterOperation.Multiply, 0.75f, 2, 4, 4)]
    [InlineData(BoosterOperation.Divide, 0.25f, 2, 4, 2)]
    [InlineData(BoosterOperation.Plus, 0f, 5, 20, 5)]
    [InlineData(BoosterOperation.Multiply, 1f, 2, 3, 3)]
    public void Balance_values_truncate_for_plus_and_minus_and_round_halves_to_even_for_times_and_divide(BoosterOperation op, float t, int min, int max, int value) =>
        Assert.Equal(value, BalanceMath.Value(op, t, min, max));

    [Theory]
    [InlineData(20, 20, 0f, 0f)]
    [InlineData(40, 20, 0f, 1f)]
    [InlineData(0, 20, 0f, 1f)]
    [InlineData(5, 0, 0f, 1f)]      // A = 0 with a crowd: the largest values
    [InlineData(0, 0, 0f, 0f)]      // 0 / 0: no distance, not a value that is not a number
    [InlineData(20, 20, -0.3f, 0f)]
    public void The_value_scale_is_the_distance_from_the_reference_size_clamped(int n, int a, float u, float t) =>
        Assert.Equal(t, BalanceMath.ValueScale(n, a, u), 4);

    /// <summary>
    /// The rows fit 1 / (1 + e^s), where s is distance / 10 cut towards zero: -25 gives s = -2 and
    /// 0.8808, and both 9 and -9 give s = 0 and an even chance.
    /// </summary>
    [Theory]
    [InlineData(-25, 0.8808f)]
    [InlineData(-15, 0.7311f)]
    [InlineData(9, 0.5f)]
    [InlineData(-9, 0.5f)]
    [InlineData(19, 0.2689f)]
    [InlineData(35, 0.0474f)]
    public void The_chance_of_an_increasing_gate_moves_in_whole_steps_of_ten(int distance, float chance) =>
        Assert.Equal(chance, BalanceMath.ChanceForPositiveOperation(50 + distance, 50), 3);

    [Fact]
    public void A_scale_that_is_not_a_number_gives_no_value() =>
        Assert.Null(BalanceMath.Value(BoosterOperation.Plus, float.NaN, 5, 20));

    /// <summary>
    /// Null means that both sizes lie in the same ten, as 12 and 19 do. Otherwise the move is the
    /// difference in whole tens: 10 to 35 is 25, so 2 steps up and 2 back, whereas 19 to 21 crosses
    /// a ten but differs by 2, so the target equals the start.
    /// </summary>
    [Theory]
    [InlineData(12, 19, null, null)]
    [InlineData(19, 21, 0f, 0f)]
    [InlineData(10, 35, 2f, -2f)]
    [InlineData(25, 5, -2f, 2f)]
    [InlineData(0, 30, 3f, -3f)]
    public void The_game_camera_moves_by_whole_steps_of_the_crowd_size(int previous, int current, float? up, float? back)
    {
        var start = new Vector3(0, 10, -12);
        var target = CameraDistance.Target(start, previous, current, 10, 1f, 1f);
        if (up == null)
        {
            Assert.Null(target);
            return;
        }

        Assert.Equal(new Vector3(0, 10 + up.Value, -12 + back!.Value), target);
    }

    /// <summary>
    /// The value 9 names no operation and shows that an unknown one falls back to the division
    /// sign.
    /// </summary>
    [Theory]
    [InlineData(BoosterOperation.Divide, "÷")]
    [InlineData(BoosterOperation.Multiply, "X")]
    [InlineData(BoosterOperation.Plus, "+")]
    [InlineData(BoosterOperation.Subtract, "-")]
    [InlineData((BoosterOperation)9, "÷")]
    public void Gate_signs(BoosterOperation op, string sign) => Assert.Equal(sign, CharactersCountChangerView.GetSign(op));
}
