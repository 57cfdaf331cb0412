/*
 * Checks how short text pop-ups are refused, stacked and expired, using the builder of a fresh
 * UiWorld and its recorded signals.
 */
namespace Korvane.Ui.Tests;

public sealed class InfoPopUpTests : IDisposable
{
    private readonly UiWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_pop_up_with_a_text_already_on_screen_is_refused_before_it_shows()
    {
        world.Builder.ShowInfoPopUp("Saved");
        world.Builder.ShowInfoPopUp("Saved");
        world.Host.Step();

        Assert.Single(world.Builder.CurrentWindows);
        Assert.Single(world.Root.PopUpsParent.Children);
        // One opening signal for two calls shows that the duplicate is turned away before it is
        // announced, not opened and then closed.
        Assert.Single(world.Events, e => e.StartsWith("Opening", StringComparison.Ordinal));
    }

    [Fact]
    public void Pop_ups_with_different_texts_both_show_and_each_closes_after_its_lifetime()
    {
        world.Builder.ShowInfoPopUp("One");
        world.Run(1f);
        world.Builder.ShowInfoPopUp("Two");
        Assert.Equal(2, world.Builder.CurrentWindows.Count);
        var label = ((InfoPopUp)world.Builder.CurrentWindows[1]).text!;
        Assert.Equal("Two", label.Text);

        // The first pop-up is now about 3.1 s old and gone, the second 2.1 s old and still open,
        // so each runs on its own clock.
        world.Run(2.1f);
        Assert.Single(world.Builder.CurrentWindows);
        world.Run(1.2f);
        Assert.False(world.Builder.IsAnyWindowsOpened);

        // The closed windows leave the builder's list first; the extra half second lets their
        // objects leave the scene as well.
        world.Run(0.5f);
        Assert.Empty(world.Root.PopUpsParent.Children);
    }

    [Fact]
    public void After_a_pop_up_has_gone_the_same_text_can_show_again()
    {
        world.Builder.ShowInfoPopUp("Again");
        world.Run(3.5f);
        world.Builder.ShowInfoPopUp("Again");
        Assert.Single(world.Builder.CurrentWindows);
    }
}
