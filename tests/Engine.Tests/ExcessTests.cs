namespace Engine.Tests;

public sealed class ExcessTests
{
    [Theory]
    [InlineData(0, 64, 64)] // at the floor: kept
    [InlineData(0, 1024, 64)] // emptied: down to the floor
    [InlineData(10, 1024, 64)]
    [InlineData(100, 1024, 200)] // far above: twice what it holds
    [InlineData(256, 1024, 1024)] // four times what it holds is not far enough
    [InlineData(3000, 16384, 6000)]
    public void A_list_shrinks_only_when_far_above_what_it_holds_and_keeps_room_for_twice_that(int count, int capacity, int expected)
    {
        Assert.Equal(expected, Excess.Target(count, capacity));

        var list = new List<int>(capacity);
        list.AddRange(Enumerable.Range(0, count));
        Excess.Trim(list);
        Assert.Equal(expected, list.Capacity);
        Assert.Equal(Enumerable.Range(0, count), list);
    }
}
