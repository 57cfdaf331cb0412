/*
 * Checks how settings holders get their data from JSON files under a content root when the
 * injection container makes or injects them. Each test has its own temporary folder: the
 * constructor writes the sample files, opens a World on the folder and binds that World's resource
 * store for the holders to load from. Tests bind a holder type, ask the binder for it, then look
 * at its Data and at the captured error log. The nested data and holder types are the fixtures,
 * and Write adds or replaces a file at any time.
 */
using Engine;
using Engine.Injection;

namespace Korvane.Core.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string content = Directory.CreateTempSubdirectory("pawmarch-settings-").FullName;
    private readonly World world;
    private readonly InjectionBinder binder = new(new InjectionBinder());

    public SettingsTests()
    {
        Write("Settings/AlphaData.json", """{ "Speed": 2.5, "Name": "alpha" }""");
        Write("Settings/BetaData.json", """{ "Count": 7 }""");
        // Unreadable twice over: the count is text and the closing brace is missing. No file is
        // written for MissingData, which gives the tests their missing case.
        Write("Settings/BrokenData.json", """{ "Count": "seven" """);
        world = new World(content);
        binder.Bind<ResourceStore>().ToValue(world.Host.Runtime.Resources);
        // The counter is static and outlives a test instance, so it is reset before each test.
        AlphaHolder.Loads = 0;
    }

    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(content, recursive: true);
    }

    [Fact]
    public void Holders_load_their_own_resource_once_when_the_container_makes_them()
    {
        binder.Bind<AlphaHolder>().ToSingleton();
        binder.Bind<BetaHolder>().ToSingleton();

        var alpha = binder.GetInstance<AlphaHolder>();
        // Asking again for the singleton must not load again, which the count of 1 below confirms.
        binder.GetInstance<AlphaHolder>();
        var beta = binder.GetInstance<BetaHolder>();

        Assert.Equal((2.5f, "alpha"), (alpha.Data!.Speed, alpha.Data.Name));
        Assert.Equal(7, beta.Data!.Count);
        Assert.Equal(1, AlphaHolder.Loads);
    }

    [Theory]
    [InlineData(typeof(MissingHolder), "Settings/MissingData")]
    [InlineData(typeof(BrokenHolder), "Settings/BrokenData")]
    public void A_missing_or_broken_resource_logs_the_path_and_leaves_the_holder_empty(Type holder, string path)
    {
        binder.Bind(holder).ToSingleton();

        var made = (IHolder)binder.GetInstance(holder);

        // Compares whole messages, so the logged line has to equal this text exactly, path
        // included and without the .json extension.
        Assert.Contains("Error while loading settings from path " + path, world.Messages(LogLevel.Error));
        Assert.False(made.HasData);
        Assert.False(made.Loaded);
    }

    [Fact]
    public void Icon_sets_are_none_until_registered_and_a_second_registration_wins()
    {
        Assert.Null(Icons.Get<DefaultIcons>());
        Assert.Null(Icons.NullImage);

        Write("Ui/Icons/DefaultIcons.json", """{ "nullIcon": "first.png" }""");
        Icons.Register<DefaultIcons>();
        // The file changes between the two registrations, so getting "second.png" shows that the
        // second call read it again and replaced the earlier set.
        Write("Ui/Icons/DefaultIcons.json", """{ "nullIcon": "second.png" }""");
        Icons.Register<DefaultIcons>();

        Assert.Equal("second.png", Icons.NullImage);
    }

    [Fact]
    public void An_abstract_settings_type_is_read_as_the_concrete_type_registered_for_it()
    {
        Write("Settings/ShapeData.json", """{ "Sides": 3, "Color": "red" }""");
        // Registered before the binder makes the holder, because the load happens at that moment
        // and needs to know which concrete type to create.
        SettingsResources.Of(world.Runtime.Resources).RegisterConcrete<ShapeData, TriangleData>();
        binder.Bind<ShapeHolder>().ToSingleton();

        var data = binder.GetInstance<ShapeHolder>().Data;

        var triangle = Assert.IsType<TriangleData>(data);
        Assert.Equal((3, "red"), (triangle.Sides, triangle.Color));
    }

    [Fact]
    public void An_abstract_settings_type_without_a_registered_type_is_an_error_line_and_no_data()
    {
        Write("Settings/ShapeData.json", """{ "Sides": 3 }""");
        binder.Bind<ShapeHolder>().ToSingleton();

        Assert.Null(binder.GetInstance<ShapeHolder>().Data);
        Assert.Contains(world.Messages(LogLevel.Error), m => m.Contains("no concrete settings type is registered for the abstract ShapeData"));
    }

    [Fact]
    public void A_second_concrete_type_for_the_same_abstract_type_is_refused_and_the_first_stays()
    {
        var loader = SettingsResources.Of(world.Runtime.Resources);
        loader.RegisterConcrete<ShapeData, TriangleData>();
        // Repeating the same pair is accepted. Only a different concrete type throws, and the last
        // assertion shows that the refused call left the first mapping in place.
        loader.RegisterConcrete<ShapeData, TriangleData>();

        Assert.Throws<InvalidOperationException>(() => loader.RegisterConcrete<ShapeData, SquareData>());
        // AlphaData is not abstract, so it cannot be the type that a concrete one stands in for.
        Assert.Throws<ArgumentException>(() => loader.RegisterConcrete(typeof(AlphaData), typeof(AlphaData)));
        Assert.Equal(typeof(TriangleData), loader.ConcreteTypeOf(typeof(ShapeData)));
    }

    [Theory]
    [InlineData("RootData", """{ "Count": 4 }""", 4)]
    [InlineData("Deeper/Folder/RootData", """{ "Count": 5 }""", 5)]
    [InlineData("RootData", """{ "Count": "four" }""", null)]
    [InlineData("Missing", null, null)]
    public void Settings_are_served_at_any_path_a_holder_names(string path, string? text, int? expected)
    {
        if (text != null)
        {
            Write(path + ".json", text);
        }

        // The test builds this holder itself because its constructor takes a path, and injects it
        // explicitly so that the load has run before Data is read.
        binder.Bind<RootHolder>().ToValue(new RootHolder(path));
        var holder = binder.GetInstance<RootHolder>();
        binder.Inject(holder);

        Assert.Equal(expected, holder.Data?.Count);
        // An error naming the path is expected exactly when there is no data: the count "four" and
        // the missing file log one, the two good files do not.
        Assert.Equal(expected == null, world.Messages(LogLevel.Error).Any(m => m.Contains(path)));
    }

    /// <summary>
    /// Takes a path relative to the content root, creates missing folders and overwrites an
    /// existing file.
    /// </summary>
    private void Write(string path, string text)
    {
        var full = Path.Combine(content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// Gives the theory one non-generic view of holders whose data types differ.
    /// </summary>
    public interface IHolder
    {
        bool HasData { get; }

        bool Loaded { get; }
    }

    public sealed class AlphaData
    {
        public float Speed { get; set; }

        public string Name { get; set; } = "";
    }

    public sealed class BetaData
    {
        public int Count { get; set; }
    }

    public sealed class MissingData
    {
    }

    public sealed class BrokenData
    {
        public int Count { get; set; }
    }

    /// <summary>
    /// Names no path, so its data comes from the Settings folder under the data type's name:
    /// Settings/AlphaData.
    /// </summary>
    public sealed class AlphaHolder : InspectorSettings<AlphaData>
    {
        public static int Loads { get; set; }

        protected override void OnLoaded() => Loads++;
    }

    public sealed class BetaHolder : InspectorSettings<BetaData>
    {
    }

    public abstract class Probe<T> : InspectorSettings<T>, IHolder
        where T : class
    {
        public bool HasData => Data != null;

        public bool Loaded { get; private set; }

        /// <summary>
        /// Stays false when the load fails, since OnLoaded is then not called.
        /// </summary>
        protected override void OnLoaded() => Loaded = true;
    }

    public sealed class MissingHolder : Probe<MissingData>
    {
    }

    public sealed class BrokenHolder : Probe<BrokenData>
    {
    }

    public abstract class ShapeData
    {
        public string Color { get; set; } = "";
    }

    public sealed class TriangleData : ShapeData
    {
        public int Sides { get; set; }
    }

    public sealed class SquareData : ShapeData
    {
    }

    public sealed class ShapeHolder : InspectorSettings<ShapeData>
    {
    }

    public sealed class RootHolder(string path) : InspectorSettings<BetaData>
    {
        /// <summary>
        /// Replaces the path built from the type name, so BetaData can be read from a file such as
        /// RootData.json.
        /// </summary>
        protected override string ResourcePath => path;
    }
}
