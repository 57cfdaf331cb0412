/*
 * Checks the settings the saves module depends on, then binds its services and places its commands
 * in the start-up. There the first command reads the save and leaves it in the SaveHolder, the
 * second waits on that holder and applies the save through the Saver, and the third enables
 * saving. The Saver reaches the saveables through the injector filled here, so types must be
 * registered before a save is applied.
 */
using Engine;
using Engine.Injection;
using Korvane.Core;

namespace Korvane.Saves;

/// <summary>The saves module: persistence services, version checks, injectors, the converter and the write command.</summary>
[AutoInstalledModule]
public sealed class SavesInstaller : ModuleInstaller
{
    private readonly Initializer initializer = new();

    public override string Name => "Korvane.Saves";

    public override IModuleInitializer? LogicInitializer => initializer;

    /// <summary>
    /// Results are produced lazily, and Verified comes last even after errors, so the caller has to
    /// look at every result, not just the final one.
    /// </summary>
    protected override IEnumerable<ModuleVerificationResult> FindModuleErrors()
    {
        var versions = SerializationVersion.LoadResource();
        if (versions == null)
        {
            yield return ModuleVerificationResult.HasError(SettingsFileProblem(SerializationVersion.ResourcePath));
        }
        else
        {
            if (versions.CurrentVersion < versions.MinimumVersion)
            {
                yield return ModuleVerificationResult.HasError("Current serialization version is less than minimum");
            }

            // Checked separately from the order of the two versions, so one file can give both
            // errors: current 0 with minimum 1 fails each test.
            if (versions.CurrentVersion <= 0 || versions.MinimumVersion <= 0)
            {
                yield return ModuleVerificationResult.HasError(
                    "Serialization version is less than or equal to 0. Please make sure version is positive number");
            }
        }

        var keys = SaveKeySettings.LoadResource();
        var keyProblem = keys == null ? SettingsFileProblem(SaveKeySettings.ResourcePath) : keys.FindProblem();
        // Only a problem found inside loaded keys gets the file name put in front; when loading
        // failed, SettingsFileProblem has already named the file.
        if (keyProblem != null && keys != null && Resources.Store.FindFile(SaveKeySettings.ResourcePath) is { } keyFile)
        {
            keyProblem = keyFile + ": " + keyProblem;
        }

        if (keyProblem != null)
        {
            yield return ModuleVerificationResult.HasError(keyProblem);
        }

        yield return ModuleVerificationResult.Verified;
    }

    // Names the file a player or packager can check, rather than a tool's menu.
    private static string SettingsFileProblem(string resourcePath)
    {
        // Called after a load returned null: a file that is found must therefore be unreadable,
        // and one that is not found is missing. With no content root the message shows a relative
        // path.
        var store = Resources.Store;
        return store.FindFile(resourcePath) is { } file
            ? $"The settings file {file} cannot be read"
            : $"The settings file {Path.Combine(store.ContentRoot ?? "", resourcePath + ".json")} is missing";
    }

    protected override void ExecuteAfterBind()
    {
        var binder = InjectionBinder!;
        // Made by hand and bound as values, so the instances filled further down are the same ones
        // the container hands out.
        var injector = new SaveInjector();
        var converter = new SaveConverter();
        binder.Bind<ISaveInjector>().ToValue(injector);
        binder.Bind<SaveWrites>().ToValue(SaveWrites.OfRunningGame());
        binder.Bind<ISaver>().To<Saver>().ToSingleton();
        binder.Bind<ISavePacker>().To<SavePacker>().ToSingleton();
        binder.Bind<ISaveParser>().To<SaveParser>().ToSingleton();
        binder.Bind<IAutoConflictSolver>().To<AutoConflictSolver>().ToSingleton();
        binder.Bind<ISaveablesRegistry>().To<SaveablesRegistry>().ToSingleton();
        binder.Bind<SaveHolder>().ToSingleton();
        binder.Bind<SavePipeline>().ToSingleton();
        binder.Bind<SaveScheduler>().ToSingleton();
        binder.Bind<SaveRequested>().ToSingleton();
        binder.Bind<ChangeSaveBehaviour>().ToSingleton();

        // Both names reach the one file of the data folder: one worker, so the file is read and written once.
        LocalSaveWorker? worker = null;
        // Both factories capture the same local variable, so whichever name is requested first
        // creates the worker and the other receives it. StartProcessingSavesCommand compares the
        // two references to skip a second read, and the worker remembers the bytes it last read,
        // which KeepLastReadAside needs when the save cannot be applied whole.
        binder.Bind<ISaveIoWorker>().ToFactory(() => worker ??= new LocalSaveWorker()).ToName(SaveOrigin.Remote);
        binder.Bind<ISaveIoWorker>().ToFactory(() => worker ??= new LocalSaveWorker()).ToName(SaveOrigin.Local);
        binder.Bind<ISaveConverter>().ToValue(converter);

        injector.AutoRegisterSaves();
        converter.AddConverter(new DropOlderSavesConverter(Serialization.MinimumVersion));
        CommandBinder!.Bind<SaveReady>().To<WriteSaveCommand>();

        // Without a bound StartUpSequence the services are still bound, but none of the three
        // start-up commands is set here.
        if (binder.HasBinding(typeof(StartUpSequence)))
        {
            var sequence = binder.GetInstance<StartUpSequence>();
            sequence.Set<StartProcessingSavesCommand>(StartUpStep.StartProcessingSaves);
            sequence.Set<WaitAndApplySaveCommand>(StartUpStep.WaitAndApplySave);
            sequence.Set<TryUnblockSavesCommand>(StartUpStep.TryUnblockSaves);
        }
    }

    /// <summary>Being injected makes the scheduler, which blocks saving until the start-up opens it.</summary>
    public sealed class Initializer : IModuleInitializer
    {
        [Inject]
        public SaveScheduler Scheduler { get; set; } = null!;

        public void Prepare()
        {
        }
    }
}
