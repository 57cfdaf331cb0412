using Engine;
using Engine.Injection;
using Korvane.Core;
using Korvane.Saves;
using Newtonsoft.Json;

namespace Korvane.Saves.Tests;

public sealed class Account
{
    [JsonProperty("currency")]
    public string Currency { get; set; } = "";

    [JsonProperty("amount")]
    public long Amount { get; set; }

    [JsonProperty("spent")]
    public long Spent { get; set; }
}

[SaveComponent("Wallet")]
public sealed class TestWalletSave : ISaveComponent
{
    [JsonProperty("accounts")]
    public List<Account> Accounts { get; set; } = new();
}

[SaveComponent("LevelSave")]
public sealed class TestLevelSave : ISaveComponent
{
    public int Level { get; set; }
}

[SaveComponent("Upgrade")]
public sealed class TestUpgradeSave : ISaveComponent
{
    public int IncomeIndex { get; set; }

    public int CharactersSpawnCountIndex { get; set; }
}

[SaveComponent("Ads")]
public sealed class TestAdsSave : ISaveComponent
{
    public bool ShouldDisable { get; set; }
}

// Two types under one key: the later in scan order (by full name) owns the key in the document.
[SaveComponent("Dup")]
public sealed class DupA : ISaveComponent
{
    public int A { get; set; }
}

[SaveComponent("Dup")]
public sealed class DupB : ISaveComponent
{
    public int B { get; set; }
}

/// <summary>A saveable that records what the save system called on it.</summary>
public abstract class RecordingSaveable<T> : SaveableComponent<T>
    where T : class, ISaveComponent, new()
{
    public List<string> Calls { get; } = new();

    public T? State { get; set; }

    public bool FailDeserialize { get; set; }

    public override void PrepareInitial()
    {
        Calls.Add("PrepareInitial");
        base.PrepareInitial();
    }

    public override void OnPostLoad(TimeSpan timeSinceSave, DateTime utcNow) => Calls.Add("OnPostLoad");

    public override T Serialize() => State ?? new T();

    public override void Deserialize(T save, DateTime lastSaveTime)
    {
        if (FailDeserialize)
        {
            throw new InvalidOperationException("broken component");
        }

        Calls.Add("Deserialize");
        State = save;
    }

    public override string ToString() => GetType().Name;
}

public sealed class WalletSaveable : RecordingSaveable<TestWalletSave>
{
}

public sealed class LevelSaveable : RecordingSaveable<TestLevelSave>
{
    public override TestLevelSave PrepareInitialSave() => new() { Level = 1 };

    public void Advance()
    {
        State = new TestLevelSave { Level = (State?.Level ?? 1) + 1 };
        ScheduleSave();
    }
}

public sealed class UpgradeSaveable : RecordingSaveable<TestUpgradeSave>
{
}

public sealed class AdsSaveable : RecordingSaveable<TestAdsSave>
{
}

public static class TestKeys
{
    public static SaveKeySettings Settings { get; } = new()
    {
        Password = Convert.ToBase64String(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray()),
        Salt = Convert.ToBase64String(new byte[] { 9, 8, 7, 6, 5, 4, 3, 2 }),
    };

    public static SaveKeySettings Other { get; } = new()
    {
        Password = Convert.ToBase64String(Enumerable.Range(2, 32).Select(i => (byte)i).ToArray()),
        Salt = Convert.ToBase64String(new byte[] { 9, 8, 7, 6, 5, 4, 3, 2 }),
    };
}

public static class Saves
{
    public static readonly DateTime Stamp = new(2026, 5, 4, 3, 2, 1, 123, DateTimeKind.Utc);

    public static SaveModel FourComponents(int level = 7) => new(
        new SerializationHeader(Stamp),
        new List<ISaveComponent>
        {
            new TestWalletSave { Accounts = { new Account { Currency = "Coin", Amount = 120, Spent = 30 } } },
            new TestLevelSave { Level = level },
            new TestUpgradeSave { IncomeIndex = 2, CharactersSpawnCountIndex = 3 },
            new TestAdsSave { ShouldDisable = true },
        });

    public static SavePipeline Pipeline(SaveConverter? converter = null) =>
        new(new SavePacker(TestKeys.Settings), converter ?? new SaveConverter(), new SaveParser());

    public static SaveParsingResult Read(byte[]? bytes, SaveConverter? converter = null) =>
        Pipeline(converter).GetSaveModelAsync(new BytesReader(bytes), null).GetAwaiter().GetResult();
}

public sealed class BytesReader(byte[]? bytes) : ISaveIoReader
{
    public Task<byte[]?> Read(string? key) => Task.FromResult(bytes);
}

/// <summary>
/// A headless world with the saves module installed into a fresh container, as the application context does it,
/// with its settings registered in code and the save files in <see cref="DataDir"/>.
/// </summary>
public sealed class SavesWorld : IDisposable
{
    public SavesWorld(string? dataDir = null, SerializationVersion? versions = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "saves-test-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(options: new RuntimeOptions { DataDir = DataDir });
        versions ??= new SerializationVersion();
        Serialization.Use(versions);
        Host.Runtime.Resources.Register(SerializationVersion.ResourcePath, versions);
        Host.Runtime.Resources.Register(SaveKeySettings.ResourcePath, TestKeys.Settings);
        Binder = new InjectionBinder();
        Binder.Bind<IRoutineProvider>().ToValue(new SceneObject("root").AddComponent<RoutinerContextView>());
        Commands = new CommandBinder(Binder);
        Installer = new SavesInstaller();
        Installer.ExecuteAfterBind(Binder, Commands);
    }

    public string DataDir { get; }

    public HeadlessHost Host { get; }

    public InjectionBinder Binder { get; }

    public CommandBinder Commands { get; }

    public SavesInstaller Installer { get; }

    public T Get<T>() => Binder.GetInstance<T>();

    /// <summary>Runs the module's start step, as the start-up's module step does.</summary>
    public SaveScheduler StartModule()
    {
        var initializer = (SavesInstaller.Initializer)Installer.LogicInitializer!;
        Binder.Inject(initializer);
        initializer.Prepare();
        return initializer.Scheduler;
    }

    public T Saveable<T>()
        where T : class => (T)Binder.Create(typeof(T));

    /// <summary>Steps frames until every save write has reached the disk.</summary>
    public void FlushWrites()
    {
        StepWhileWriting();
        Assert.Equal(0, WriteSaveCommand.PendingWrites);
    }

    public void Dispose()
    {
        // Writes still on their way would land in the next test's counters.
        StepWhileWriting();

        Host.Dispose();
        Serialization.Use(null);
    }

    // The file is written and synced on worker threads: a thousand quick frames can pass before a loaded machine
    // has done it, so the wait is bounded by time as well as stepped.
    private void StepWhileWriting()
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (WriteSaveCommand.PendingWrites > 0 && DateTime.UtcNow < until)
        {
            WriteSaveCommand.WaitForPacking(TimeSpan.FromSeconds(30));
            Host.Step();
            SpinWait.SpinUntil(() => WriteSaveCommand.PendingWrites == 0, 5);
        }
    }
}

public class Shape
{
    public int Size { get; set; }
}

public sealed class Circle : Shape
{
    public int Radius { get; set; }
}

/// <summary>Members whose run-time type may differ from the declared one: the case type tags are written for.</summary>
[SaveComponent("Poly")]
public sealed class PolySave : ISaveComponent
{
    public Shape? Shape { get; set; }

    public object? Extra { get; set; }
}
