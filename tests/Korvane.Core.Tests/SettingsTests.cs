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
        Write("Settings/BrokenData.json", """{ "Count": "seven" """);
        world = new World(content);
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
        Write("Ui/Icons/DefaultIcons.json", """{ "nullIcon": "second.png" }""");
        Icons.Register<DefaultIcons>();

        Assert.Equal("second.png", Icons.NullImage);
    }

    private void Write(string path, string text)
    {
        var full = Path.Combine(content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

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

        protected override void OnLoaded() => Loaded = true;
    }

    public sealed class MissingHolder : Probe<MissingData>
    {
    }

    public sealed class BrokenHolder : Probe<BrokenData>
    {
    }
}
