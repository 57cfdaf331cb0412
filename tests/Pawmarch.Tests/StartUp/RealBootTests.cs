/*
 * Starts the game through GameBoot on a headless host, with the shipped content and an empty data
 * folder, and inspects what came up. The constructor does the whole boot, and xUnit builds a new
 * instance for each test, so each one begins with a finished first start. One test checks that the
 * boot is free of errors and ends in the game scene; the other prints the command bindings as text
 * and compares them with a pinned table.
 */
using System.Text;
using Engine;
using Engine.Injection;
using Game.Flow;
using Korvane.Core;
using Pawmarch.Flow;

namespace Pawmarch.Tests.StartUp;

/// <summary>The start-up as the executable runs it: its module list, its scenes and the shipped content.</summary>
public sealed class RealBootTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("real-boot-").FullName;
    /// <summary>
    /// Created before the constructor body runs, so the capture already listens when the boot
    /// writes its first line.
    /// </summary>
    private readonly LogCapture log = new();
    private readonly HeadlessHost host;

    public RealBootTests()
    {
        host = new HeadlessHost(0.02f, new RuntimeOptions
        {
            ContentRoot = Path.Combine(System.AppContext.BaseDirectory, "content"),
            DataDir = data,
            RandomSeed = 1,
        });
        GameBoot.Start(host.Runtime, debug: false);
        // Waits for the log line that marks the loaded scene, for at most 3000 frames; on a
        // timeout the captured log becomes the failure message.
        Assert.True(host.RunUntil(() => log.Contains("<color=green>Game scene loaded</color>"), 3000), string.Join("\n", log.Messages));
        // Runs on past the loaded scene, so that errors from the first frames of play also reach
        // the log before a test looks at it.
        host.Step(100);
    }

    /// <summary>
    /// The host goes first because it works in the data folder, which can be deleted only once
    /// nothing uses it; the log outlives the host and still captures its shutdown.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
        Directory.Delete(data, true);
    }

    [Fact]
    public void The_shipped_start_up_reaches_the_game_scene_with_every_referenced_module_and_no_error_line()
    {
        var errors = log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message);

        Assert.Empty(errors);
        Assert.Equal(Scenes.Game, host.Runtime.Scenes.ActiveScene?.Name);
        Assert.Contains(Context().ModuleInstallers, m => m.Name == "Game.Pawmarch");
    }

    [Fact]
    public void Every_sequence_runs_these_commands_in_these_places()
    {
        var table = new StringBuilder();
        // Ordinal sorting by signal name makes the table independent of the order in which modules
        // bind and of the machine's culture.
        foreach (var binding in Context().CommandBinder.Bindings.OrderBy(b => b.Signal.Name, StringComparer.Ordinal))
        {
            table.Append(binding.Signal.Name).Append(':');
            // A binding without a place type holds a plain list of commands, printed on the
            // signal's own line: "SaveReady: WriteSaveCommand", or "LevelEnded: -" when the list
            // is empty.
            if (binding.PlaceType == null)
            {
                table.Append(binding.Commands.Count == 0 ? " -" : " " + string.Join(", ", binding.Commands.Select(Describe)));
            }
            else
            {
                // A binding with places gets one indented line per place, in the order the binding
                // yields them, so a moved step fails the comparison as surely as a changed
                // command. A place without a command still prints, as "-".
                foreach (var (place, command) in binding.Places)
                {
                    table.Append("\n  ").Append(place).Append(": ").Append(command == null ? "-" : Describe(command));
                }
            }

            table.Append('\n');
        }

        Assert.Equal(PinnedSequences, table.ToString());
    }

    /// <summary>
    /// Reflection names a generic type with a backtick and its argument count, so SignalWrapper`1
    /// is cut at the backtick and its arguments are described in turn:
    /// SignalWrapper&lt;LevelEnded&gt;. Without the arguments, wrappers of different signals would
    /// look alike in the table.
    /// </summary>
    private static string Describe(Type type) => type.IsGenericType
        ? type.Name[..type.Name.IndexOf('`')] + "<" + string.Join(", ", type.GetGenericArguments().Select(Describe)) + ">"
        : type.Name;

    /// <summary>
    /// Finds the context through the scene tree: OfType drops the roots without an AppRoot, and
    /// Single throws unless exactly one is left.
    /// </summary>
    private Korvane.Core.AppContext Context() =>
        host.Runtime.Scenes.AllScenes().SelectMany(s => s.RootObjects).Select(r => r.GetComponent<AppRoot>()).OfType<AppRoot>().Single().AppContext!;

    // Every sequence of the shipped game; a module that fills a place changes its line here. "-": an empty place
    // (skipped) or a signal without commands.
    private const string PinnedSequences = """
        FPSCounterSignal: -
        FinishStarted: -
        GameSceneLoaded: SignalWrapper<SwitchingToHome>, SetupHomeCameraCommand
        LevelCompleted:
          MoveToNextLevel: MoveToNextLevelCommand
          ShowAdvertisement: ShowLevelCompletedAdCommand
          LevelEnded: SignalWrapper<LevelEnded>
          SwitchToHome: SignalWrapper<SwitchingToHome>
        LevelCompleting:
          EndLevel: SignalWrapper<LevelEnding>
          WaitCompleteDelay: WaitAfterLevelCompletingCommand
          OpenCompletedWindow: WindowCreationWrapper<LevelCompletedWindow>
        LevelEnded: -
        LevelEnding: -
        LevelFailed:
          ShowAdvertisement: ShowLevelFailedAdCommand
          LevelEnded: SignalWrapper<LevelEnded>
          SkipHome: SignalWrapper<SkippingHome>
        LevelFailing:
          EndLevel: SignalWrapper<LevelEnding>
          WaitFailDelay: WaitBeforeLevelFailedCommand
          OpenFailedWindow: WindowCreationWrapper<LevelFailedWindow>
        LevelReadyToStart: -
        LevelRestarting:
          EndLevel: SignalWrapper<LevelEnding>
          WaitFrame: WaitFrameCommand
          SkipHome: SignalWrapper<SkippingHome>
        LevelStarted:
          OpenGameWindow: WindowCreationWrapper<GameWindow>
          SetupGameCamera: SetupGameCameraCommand
        PrepareLevel:
          ReleaseLastLevel: ReleaseCamerasCommand
          LoadLevel: LoadLevelCommand
          PrepareLevelView: PrepareLevelViewCommand
        ProcessFail:
          Revive: ReviveCommand
          FailLevel: SignalWrapper<LevelFailing>
        ProgressUpdated: -
        SaveReady: WriteSaveCommand
        SkippingHome:
          PrepareLevel: PrepareCurrentLevelCommand
          SwitchToGame: SignalWrapper<SwitchingToGame>
        StartApp:
          InitSplash: InitSplashCommand
          InitConfigsFetching: InitConfigsFetchingCommand
          StartProcessingSaves: StartProcessingSavesCommand
          StartModules: StartModulesCommand
          ApplyFetchedConfigs: ApplyFetchedConfigsCommand
          WaitAndApplySave: WaitAndApplySaveCommand
          TryUnblockSaves: TryUnblockSavesCommand
          SwitchToGame: SwitchToGameCommand
          RemoveSplash: RemoveSplashCommand
        SwitchingToGame:
          WaitFrame: WaitFrameCommand
          StartLevel: SignalWrapper<LevelStarted>
        SwitchingToHome:
          PrepareLevel: PrepareCurrentLevelCommand
          OpenHomeWindow: WindowCreationWrapper<HomeWindow>
          SetupHomeCamera: SetupHomeCameraCommand

        """;
}
