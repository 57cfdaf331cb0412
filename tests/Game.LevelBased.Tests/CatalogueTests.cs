/*
 * Follows a level from configuration to the scene: the builder turns a level number into a level,
 * the provider keeps the current number and asks for saves, and the level parent places the area
 * whose view is then looked up. The level validator's report and the clean-up of level delays are
 * checked here too. Tests swap configs or register templates on their own LevelWorld and then
 * mostly call these services directly, without the signal flow. Destroyed objects go at the end of
 * a frame, so the host is stepped before a test looks for what is gone.
 */
using Engine;
using Korvane.Saves;

namespace Game.LevelBased.Tests;

public sealed class CatalogueTests : IDisposable
{
    private readonly LevelWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_level_is_built_from_its_order_entry_config_and_area_and_areas_are_loaded_once()
    {
        // Tutorial entries are numbered before the main ones: 1 is the tutorial L2, 2 is L1 and 3
        // is L2 again. One id thus sits under two numbers, which is what the sharing checks below
        // need.
        world.Configs.LevelsOrder = new StraightLevelsOrder { TutorialLevelsOrder = ["L2"], MainLevelsOrder = ["L1", "L2"] };
        var builder = (TemplateLevelBuilder)world.Get<ILevelBuilder>();

        var tutorial = builder.BuildLevel(1);
        // Has to be read before number 3 is built, because that build rewrites IsTutorial on the
        // config both levels hold.
        Assert.Equal((1, "L2", "a2", true), (tutorial.LevelNumber, tutorial.Config.LevelId, tutorial.AreaTemplate.AreaId, tutorial.Config.IsTutorial));

        // The same id from the main list: the shared config record now says "not tutorial".
        var main = builder.BuildLevel(3);
        Assert.False(main.Config.IsTutorial);
        Assert.Same(tutorial.Config, main.Config);
        Assert.Same(tutorial.AreaTemplate, main.AreaTemplate);

        // The area stands for its template: it never wakes and is not part of the played scene.
        Assert.False(main.AreaTemplate.IsAwake);
        // GetArea hands back the instance the builds used, so asking by id does not load the area
        // a second time.
        Assert.Same(tutorial.AreaTemplate, builder.GetArea("a2"));
    }

    /// <summary>
    /// The first row orders an id that has no config. The other rows have a config for L1, but its
    /// area id matches no template. Both kinds surface as ArgumentException with the id in the
    /// message.
    /// </summary>
    [Theory]
    [InlineData("L9", "a1", "Cannot find config for L9")]
    [InlineData("L1", "missing", "Area with id missing wasn't found")]
    [InlineData("L1", "", "Area with id  wasn't found")]
    public void A_level_that_cannot_be_built_is_an_argument_error(string orderedId, string areaId, string message)
    {
        world.Configs.LevelsOrder = new StraightLevelsOrder { MainLevelsOrder = [orderedId] };
        world.Configs.LevelConfigs = [LevelWorld.Config("L1", areaId)];

        var error = Assert.Throws<ArgumentException>(() => world.Get<ILevelBuilder>().BuildLevel(1));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void The_area_standing_for_a_template_keeps_only_its_root_and_placed_copies_are_whole()
    {
        var parent = world.AddLevelParent();
        var level = world.Get<ILevelBuilder>().BuildLevel(1);
        parent.SetLevel(level);
        // Children removed from the hidden copy are only gone once the frame has ended, so
        // counting them without this step would be too early.
        world.Host.Step();

        // The hidden copy read for its id would otherwise keep one whole area per area played, for the whole run.
        Assert.Equal(0, level.AreaTemplate.Transform.ChildCount);
        Assert.Equal("a1", level.AreaTemplate.AreaId);
        // The placed area still has its Platform child, so it must be made from the registered
        // template. Cloning level.AreaTemplate would give an empty area, as that copy has lost its
        // children.
        Assert.Equal("Platform", Assert.Single(parent.AreaInstance!.Transform.Children).SceneObject.Name);
        // Going to level 2 and back forces a second a1 to be placed, because setting the same
        // unplayed level twice would only reuse the first. The second copy has to be whole as
        // well.
        parent.SetLevel(world.Get<ILevelBuilder>().BuildLevel(2));
        world.Host.Step();
        parent.SetLevel(level);
        Assert.Equal("Platform", Assert.Single(parent.AreaInstance!.Transform.Children).SceneObject.Name);
    }

    [Fact]
    public void A_template_without_an_area_root_is_not_an_area()
    {
        // Registered under the areas folder, but the callback adds no component, so the template
        // loads and yet has no TemplateArea. The caller gets the same error as for an unknown id;
        // only the log tells the two cases apart.
        world.Host.Runtime.Resources.RegisterTemplate(TemplateArea.Folder + "/bare", _ => { });
        var error = Assert.Throws<ArgumentException>(() => ((TemplateLevelBuilder)world.Get<ILevelBuilder>()).GetArea("bare"));
        Assert.Equal("Area with id bare wasn't found", error.Message);
        Assert.True(world.Logged("The template 'Levels/Generated/bare' has no TemplateArea on its root"));
    }

    [Fact]
    public void Moving_builds_then_saves_and_a_failed_move_changes_nothing()
    {
        var provider = world.Provider;
        provider.PrepareInitial();
        Assert.Equal(1, provider.CurrentLevelNumber);
        // Preparing the first level builds it but requests no save; only a move does.
        Assert.Equal(0, world.SaveRequests);

        provider.MoveToNext();
        Assert.Equal((2, "L2", 1), (provider.CurrentLevelNumber, provider.CurrentLevel.Config.LevelId, world.SaveRequests));
        Assert.Equal(2, provider.Serialize().Level);

        // L3 now points to an area without a template, so building level 3 throws. The number, the
        // current level and the save count must all stay as they were, which holds only if the
        // build comes before the number is changed and the save requested.
        world.Configs.LevelConfigs = [LevelWorld.Config("L1", "a1"), LevelWorld.Config("L2", "a2"), LevelWorld.Config("L3", "gone")];
        Assert.Throws<ArgumentException>(provider.MoveToNext);
        Assert.Equal((2, "L2", 1), (provider.CurrentLevelNumber, provider.CurrentLevel.Config.LevelId, world.SaveRequests));
        Assert.Equal(2, provider.Serialize().Level);
    }

    [Fact]
    public void The_provider_is_a_registered_saveable_that_starts_at_level_one_and_takes_a_saved_number()
    {
        var provider = world.Provider;
        Assert.Contains(provider, world.Get<ISaveablesRegistry>().Saveables);
        Assert.Equal(1, provider.PrepareInitialSave().Level);

        // No PrepareInitial is called here: restoring the number is enough for CurrentLevel to
        // give L3.
        provider.Deserialize(new LevelSave { Level = 3 }, DateTime.UtcNow);
        Assert.Equal((3, "L3"), (provider.CurrentLevelNumber, provider.CurrentLevel.Config.LevelId));

        // A saved number that can never be a level leaves the provider as it was.
        Assert.Throws<ArgumentOutOfRangeException>(() => provider.Deserialize(new LevelSave { Level = 0 }, DateTime.UtcNow));
        Assert.Equal(3, provider.CurrentLevelNumber);
    }

    [Fact]
    public void A_saved_level_whose_area_is_missing_now_keeps_the_saved_number()
    {
        var provider = world.Provider;
        world.Configs.LevelConfigs = [LevelWorld.Config("L1", "a1"), LevelWorld.Config("L2", "a2"), LevelWorld.Config("L3", "gone")];

        // Unlike MoveToNext, loading a save does not throw when the level cannot be built. It
        // keeps the number and logs the problem, so the player's progress is not lost to content
        // that is missing for now.
        provider.Deserialize(new LevelSave { Level = 3 }, DateTime.UtcNow);

        Assert.Equal(3, provider.CurrentLevelNumber);
        Assert.Equal(3, provider.Serialize().Level);
        Assert.True(world.Logged("Level 3 of the save cannot be built now"));
        // Reading the level is what throws. Each read tries the build again while there is no
        // level, so the read after the configs are restored succeeds without another Deserialize.
        Assert.Throws<ArgumentException>(() => provider.CurrentLevel);

        // Once the content is back the same number builds.
        world.Configs.LevelConfigs = [LevelWorld.Config("L1", "a1"), LevelWorld.Config("L2", "a2"), LevelWorld.Config("L3", "a3")];
        Assert.Equal("L3", provider.CurrentLevel.Config.LevelId);
    }

    [Fact]
    public void An_area_shown_only_on_the_home_screen_is_reused_and_a_played_one_is_replaced()
    {
        var parent = world.AddLevelParent();
        var builder = world.Get<ILevelBuilder>();
        var one = builder.BuildLevel(1);

        parent.SetLevel(one);
        var first = parent.AreaInstance!;
        Assert.Same(parent.Transform, first.Transform.Parent);
        Assert.Equal("a1", first.AreaId);

        // The area has not been played yet, so the same level keeps the same instance.
        parent.SetLevel(one);
        Assert.Same(first, parent.AreaInstance);

        // The parent listens to the tracker, and reaching Started marks the placed area as used.
        // From then on even the same level gets a fresh area, and the mark is cleared for the new
        // instance.
        world.Tracker.SetStateTo(LevelState.Started);
        Assert.True(parent.IsAreaInstanceUsed);
        parent.SetLevel(one);
        var second = parent.AreaInstance!;
        Assert.NotSame(first, second);
        Assert.False(parent.IsAreaInstanceUsed);

        // A different area is always a new instance; the replaced one goes at the end of the frame.
        parent.SetLevel(builder.BuildLevel(2));
        Assert.Equal("a2", parent.AreaInstance!.AreaId);
        world.Host.Step();
        Assert.True(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
        // Three areas were placed in turn: two for a1 and one for a2. Only the last may remain
        // under the parent.
        Assert.Single(parent.Transform.Children);
    }

    [Fact]
    public void Forced_recreation_makes_a_new_area_on_every_preparation()
    {
        var parent = world.AddLevelParent(forceRecreate: true);
        var one = world.Get<ILevelBuilder>().BuildLevel(1);
        parent.SetLevel(one);
        var first = parent.AreaInstance;
        // Same level and never played, which would normally reuse the area; forceRecreate
        // overrides that.
        parent.SetLevel(one);
        Assert.NotSame(first, parent.AreaInstance);
    }

    [Fact]
    public void The_parent_stops_listening_when_destroyed()
    {
        var parent = world.AddLevelParent();
        SceneObject.Destroy(parent.SceneObject);
        // Destruction runs at the end of the frame. Only after it must the parent ignore state
        // changes and have its binding removed, which leaves room for the parent of the next
        // scene.
        world.Host.Step();
        world.Tracker.SetStateTo(LevelState.Started);
        Assert.False(parent.IsAreaInstanceUsed);
        Assert.False(world.Binder.HasBinding(typeof(TemplateLevelParent)));
    }

    [Fact]
    public void The_level_view_is_taken_from_the_placed_area_of_the_current_parent()
    {
        // Taken before any parent exists, so the parent has to be looked up when PrepareView runs
        // and cannot be held from the start.
        var views = world.Views;
        var parent = world.AddLevelParent();
        parent.SetLevel(world.Get<ILevelBuilder>().BuildLevel(1));
        views.PrepareView();
        Assert.Same(parent.AreaInstance!.GetComponent<TestLevelView>(), views.Level);

        // The game scene was loaded again: the new parent is found, and an area without a view is reported.
        SceneObject.Destroy(parent.SceneObject);
        world.Host.Step();
        // This a3 has its TemplateArea but no TestLevelView, so the area can be placed and only
        // the view is missing.
        world.Host.Runtime.Resources.RegisterTemplate(TemplateArea.Folder + "/a3", root => root.AddComponent<TemplateArea>().AreaId = "a3");
        var next = world.AddLevelParent();
        next.SetLevel(world.Get<ILevelBuilder>().BuildLevel(3));
        views.PrepareView();
        // The view of the destroyed first area must not linger: a failed lookup sets Level to
        // null.
        Assert.Null(views.Level);
        Assert.True(world.Logged("The placed area 'a3' has no TestLevelView on its root"));
    }

    [Fact]
    public void The_report_names_multiple_matches_missing_templates_and_unused_areas()
    {
        // The template is named a1_copy but carries the area id a1, so L1 matches two templates.
        // Matching goes by area id and not by template name.
        world.AddArea("a1_copy", "a1");
        world.AddArea("spare");
        LevelConfig[] configs = [LevelWorld.Config("L1", "a1"), LevelWorld.Config("L2", "a2"), LevelWorld.Config("L7", "nowhere")];

        var report = world.Get<ILevelsValidator>().Validate(configs);

        // The five templates are a1, a2 and a3 of the world plus the two added above. L2 matches
        // exactly one and gets no line. a1_copy is not reported as unused, because its id is used
        // by L1. Errors come before warnings.
        Assert.Equal(
            "<color=yellow>Level configs to areas templates matching verification:</color>\n" +
            "Amount of area templates loaded: 5;\n" +
            "Amount of levels loaded: 3\n" +
            " <color=red>Error</color> Level config with id: <color=red>L1</color> has multiple areas id matching!\n" +
            " <color=red>Error</color> Level config with id: <color=red>L7</color> hasn't matching areas template with id <color=red>nowhere</color>!\n" +
            " <color=yellow>Warning</color> Area template with id <color=yellow>a3</color> wasn't used in current levels list.\n" +
            " <color=yellow>Warning</color> Area template with id <color=yellow>spare</color> wasn't used in current levels list.\n",
            report);
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_delay_that_is_not_a_finite_wait_is_refused_by_key_and_the_others_are_kept(float bad)
    {
        // Must exist before PostProcess, which writes the error that is checked below.
        using var log = new LogCapture();
        var configs = new LevelBasedConfigs
        {
            LevelsOrder = new StraightLevelsOrder { MainLevelsOrder = ["L1"] },
            LevelSettings = new LevelSettings { LevelLoadingDelay = 0.3f, LevelFailDelay = bad, LevelCompleteDelay = 1.5f },
        };

        configs.PostProcess();

        // The bad delay becomes 0, meaning no wait, while its neighbours 0.3 and 1.5 stay. One
        // error names the field, so a single wrong value does not discard the whole settings
        // block.
        Assert.Equal((0.3f, 0f, 1.5f), (configs.LevelSettings.LevelLoadingDelay, configs.LevelSettings.LevelFailDelay, configs.LevelSettings.LevelCompleteDelay));
        var error = Assert.Single(log.At(LogLevel.Error), e => e.Message.Contains("levels_settings", StringComparison.Ordinal));
        Assert.StartsWith("Invalid levels_settings value LevelFailDelay = ", error.Message);
    }
}
