/*
 * Turns the command line into one run of the program and an exit code. Run parses the flags and
 * either prints the analytics report, writes generated levels, or hands a filled LaunchOptions to
 * Launch. Launch checks the options, takes hold of the data folder, opens the log there and passes
 * on to RunHeadless or RunWindowed. Both create a GameRuntime, call Start to set up the game or a
 * demo on it, step it until it ends, and save the preferences unless the start-up failed. Demos
 * are found by reflection, so their names in the help text and the lookup come from the same list
 * of types.
 */
using System.CommandLine;
using Engine;
using Engine.Raylib;
using Pawmarch.Demos;

namespace Pawmarch;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// Cannot be combined with Screenshot: Launch answers that pair with ExitUsage before it
    /// touches the data folder.
    /// </summary>
    public bool Headless { get; init; }

    /// <summary>A headless run's real-time waits read the wall clock instead of advancing by the frame time.</summary>
    public bool Realtime { get; init; }

    /// <summary>
    /// Null sets no frame limit. A headless run then goes on until Ctrl+C, a quit request or a
    /// start failure. With a number, a quit or a start failure can still end the headless run
    /// sooner.
    /// </summary>
    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    /// <summary>
    /// Run fills this with the default data folder when --data-dir is absent. A caller that builds
    /// LaunchOptions itself has to set it, because Launch opens it as given.
    /// </summary>
    public string DataDir { get; init; } = "";

    public string ContentDir { get; init; } = "";

    /// <summary>
    /// Matched against the demos' names without regard to case; null starts the game.
    /// </summary>
    public string? Demo { get; init; }

    /// <summary>The value after the demo's name, for demos that take one.</summary>
    public string? DemoArgument { get; init; }

    /// <summary>
    /// Handed to GameBoot.Start, which a demo run does not call, so it changes nothing there.
    /// </summary>
    public bool Debug { get; init; }

    public bool ResetSave { get; init; }

    /// <summary>
    /// ScriptedPlay switches automatic starting on as well, whatever this says.
    /// </summary>
    public bool AutoStart { get; init; }

    /// <summary>Where the crowd is steered to during play: x once the crowd is past z.</summary>
    public IReadOnlyList<Game.Pawmarch.SteeringStep> Steer { get; init; } = [];

    /// <summary>What the house advertisements do without a player: "manual", "watch" or "close"; none: manual in a window, watch headless or with --scripted-play.</summary>
    public string? Ads { get; init; }

    /// <summary>"rewarded" or "interstitial": shows one once the game is up.</summary>
    public string? ShowAd { get; init; }

    /// <summary>Levels a scripted player plays (steering, answering the level windows) before the run quits.</summary>
    public int? ScriptedPlay { get; init; }

    /// <summary>Offers a revive once, two seconds into the first non-tutorial level.</summary>
    public bool OfferRevive { get; init; }

    /// <summary>Quits once the home window takes taps (timing the start-up).</summary>
    public bool QuitAtHome { get; init; }

    /// <summary>The autopilot plays (and prints a line per level).</summary>
    public bool Autoplay { get; init; }

    /// <summary>With <see cref="Autoplay"/>: levels to play before the run ends; none plays on.</summary>
    public int? Levels { get; init; }
}

/// <summary>The command line: parses the flags, picks the host and runs the game or a demo.</summary>
public static class Cli
{
    public const int ExitOk = 0;
    /// <summary>
    /// Covers more than bad flags: an unknown demo, a refused demo value, --screenshot with
    /// --headless and an unusable data folder end with it too.
    /// </summary>
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;
    /// <summary>
    /// The level files could not be written, or the window's Run returned false without a start
    /// failure.
    /// </summary>
    public const int ExitFailed = 1;
    public const int ExitAlreadyRunning = 4;
    /// <summary>
    /// Takes precedence over ExitFailed in a windowed run, because the start failure is looked at
    /// before the result of the host.
    /// </summary>
    public const int ExitBrokenContent = 5;
    /// <summary>
    /// Some save files may already be gone when this is returned; it means that at least one could
    /// not be deleted.
    /// </summary>
    public const int ExitResetFailed = 6;

    /// <summary>The desktop controls, as --help lists them.</summary>
    public const string Controls = """

        Controls in the window:
          drag (left mouse button)  steer the crowd sideways
          A / D or Left / Right     steer at a fixed speed while held
          click                     press buttons (play, upgrades, settings, Get, x3, Try again, Revive)
          Space or Enter            press the main button of the window on top (Resume while paused)
          Esc                       pause a level in play, and resume it
          F11                       toggle fullscreen
          resize the window         the game keeps its 9:16 picture, with bars beside or above it
        """;

    /// <summary>
    /// The order matters: parse errors come first, then the report, then level generation, and the
    /// game last. The report and the generator therefore return without locking the data folder,
    /// and if both flags are given the report wins.
    /// </summary>
    public static int Run(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window, with a fixed frame time." };
        var realtime = new Option<bool>("--realtime") { Description = "With --headless: real-time waits take wall-clock time instead of frames." };
        var frames = new Option<int?>("--frames")
        {
            Description = "Exit after this many frames.",
            CustomParser = r =>
            {
                // Anything but exactly one token becomes an empty text, which TryParse refuses, so
                // that case ends in the same error as a bad number.
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                // NumberStyles.None allows digits alone, so "-5", "+5" and " 5" fail here, as does
                // a number too large for an int.
                if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
                {
                    r.AddError($"--frames takes a whole number of frames, got '{text}'.");
                    return null;
                }

                // Signs were already refused, so zero is what reaches this. The value is still
                // returned, but the recorded error stops Run before anything uses it.
                if (n <= 0)
                {
                    r.AddError("--frames must be a positive number of frames.");
                }

                return n;
            },
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame to FILE, then exit." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the save, the preferences and the log." };
        var contentDir = new Option<string?>("--content") { Description = "The content folder (default: next to the executable)." };
        // The description calls DemoNames, so each call of Run creates an instance of each demo,
        // with or without --demo. Demo constructors should stay cheap and free of side effects.
        // With one or two tokens allowed, "--demo crowd 5000" arrives as the array "crowd",
        // "5000".
        var demo = new Option<string[]>("--demo")
        {
            Description = "Start a demo scene instead of the game: " + string.Join(", ", DemoNames()) + " (some take a value: --demo crowd 5000).",
            Arity = new ArgumentArity(1, 2),
            AllowMultipleArgumentsPerToken = true,
        };
        var debug = new Option<bool>("--debug") { Description = "Run as a debug build (debug-only modules are active)." };
        var resetSave = new Option<bool>("--reset-save") { Description = "Delete the save file and its backup before starting." };
        var autoStart = new Option<bool>("--autostart") { Description = "Start each prepared level at once, without waiting on the home screen." };
        var steer = new Option<IReadOnlyList<Game.Pawmarch.SteeringStep>>("--steer")
        {
            Description = "Steer without a player: X@Z,… heads for x (-6 to 6 across the track) once the crowd is past z on the track (X alone: from the start), at the held-key speed.",
            CustomParser = r =>
            {
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (!Game.Pawmarch.SteeringStep.TryParse(text, out var plan))
                {
                    r.AddError($"--steer takes X@Z,… with rising z (for example 3,-3@40), got '{text}'.");
                    // The empty plan is a placeholder for the parser's return value; the error
                    // added above keeps the run from starting with it.
                    return [];
                }

                return plan;
            },
        };
        var ads = new Option<string?>("--ads") { Description = "House advertisements without a player: manual, watch (run to the end and pay) or close (close at once). Default: manual in a window, watch headless or with --scripted-play." };
        // Other words become parse errors, so the switch in Start sees one of these three or null
        // from the command line.
        ads.AcceptOnlyFromAmong("manual", "watch", "close");
        var showAd = new Option<string?>("--show-ad") { Description = "Show one advertisement once the game is up: rewarded or interstitial." };
        showAd.AcceptOnlyFromAmong("rewarded", "interstitial");
        var offerRevive = new Option<bool>("--offer-revive") { Description = "Offer a revive once, two seconds into the first non-tutorial level (nothing in play offers one): to look at the revive window." };
        var quitAtHome = new Option<bool>("--quit-at-home") { Description = "Quit as soon as the home window takes taps, logging how long that took (for timing the start-up)." };
        var scriptedPlay = new Option<int?>("--scripted-play")
        {
            Description = "A scripted player plays this many levels (seeded random steering; answers the level windows and advertisements), then the run quits. Implies --autostart.",
            CustomParser = r =>
            {
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                // One test serves for both text that is not a number and zero, so "abc" and "0"
                // get the same message.
                if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n <= 0)
                {
                    r.AddError($"--scripted-play takes a positive number of levels, got '{text}'.");
                    return null;
                }

                return n;
            },
        };
        // The file name is optional, so the bare flag is valid and has a null value. Run must
        // therefore ask whether the option was given, not whether it has a value.
        var analyticsReport = new Option<string?>("--analytics-report")
        {
            Description = "Print a report of the analytics events in the data folder and write its chart (PNG) to FILE (default: analytics-report.png beside the events), then exit.",
            Arity = ArgumentArity.ZeroOrOne,
        };

        var generate = new Option<int?>("--generate-levels") { Description = "Write N generated levels (areas and the level tables) and exit; with --seed S and --out DIR." };
        var seed = new Option<int>("--seed") { Description = "The generator's seed (default 1): the same seed writes the same files.", DefaultValueFactory = _ => 1 };
        var outDir = new Option<string?>("--out") { Description = "The content folder the generator writes to (default: ./content when it exists, else --content)." };
        var autoplay = new Option<bool>("--autoplay") { Description = "The autopilot plays, in the window or headless, and prints one line per level." };
        var levels = new Option<int?>("--levels") { Description = "With --autoplay: the number of levels to play, then exit." };
        // Null does not match the pattern, so leaving the option out passes. 1 and 999 are
        // accepted, 0 and 1000 are refused.
        generate.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 1 or > 999)
            {
                r.AddError("--generate-levels takes a number of levels from 1 to 999.");
            }
        });
        levels.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 1)
            {
                r.AddError("--levels must be a positive number of levels.");
            }
        });

        // An option takes part in parsing only if it is listed here; a new one that is declared
        // above but not added would be rejected as unknown.
        var root = new RootCommand("Pawmarch: steer a crowd of animals through gates and soldiers to the finish." + Environment.NewLine + Controls)
        {
            headless, realtime, frames, screenshot, dataDir, contentDir, demo, debug, resetSave, autoStart, steer, ads, showAd, scriptedPlay, analyticsReport, offerRevive, quitAtHome,
            generate, seed, outDir, autoplay, levels,
        };

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors)
            {
                Console.Error.WriteLine(error.Message);
            }

            Console.Error.WriteLine();
            // Prints the usage to the error stream after the messages, so standard output stays
            // empty when the command line is wrong.
            root.Parse("--help").Invoke(new InvocationConfiguration { Output = Console.Error });
            return ExitUsage;
        }

        // GetResult is null when the flag is absent, while GetValue would be null for the bare
        // flag too and could not tell the two apart.
        if (parsed.GetResult(analyticsReport) != null)
        {
            // Only reads the event files: no lock, so it also works while the game runs.
            return Game.Analytics.Report.ReportCommand.Run(
                parsed.GetValue(dataDir) ?? DataPaths.DefaultDataDir(),
                parsed.GetValue(analyticsReport),
                Console.Out,
                Console.Error,
                parsed.GetValue(contentDir) ?? Path.Combine(AppContext.BaseDirectory, "content"));
        }

        if (parsed.GetValue(generate) is { } count)
        {
            // First match wins: --out, then an existing content folder under the current
            // directory, then --content, then the one beside the executable. With --content X and
            // a ./content present, the levels go to ./content unless --out says otherwise.
            var target = parsed.GetValue(outDir)
                ?? (Directory.Exists(Path.Combine(Environment.CurrentDirectory, "content")) ? Path.Combine(Environment.CurrentDirectory, "content") : null)
                ?? parsed.GetValue(contentDir)
                ?? Path.Combine(AppContext.BaseDirectory, "content");
            return GenerateLevels(count, parsed.GetValue(seed), target);
        }

        // Nothing is launched at this point; the action runs from Invoke below, and Launch's
        // result becomes the exit code. The data and content folders get their defaults here, so
        // Launch receives real paths.
        root.SetAction(result => Launch(new LaunchOptions
        {
            Headless = result.GetValue(headless),
            Realtime = result.GetValue(realtime),
            Frames = result.GetValue(frames),
            Screenshot = result.GetValue(screenshot),
            DataDir = result.GetValue(dataDir) ?? DataPaths.DefaultDataDir(),
            ContentDir = result.GetValue(contentDir) ?? Path.Combine(AppContext.BaseDirectory, "content"),
            Demo = result.GetValue(demo) is { Length: > 0 } d ? d[0] : null,
            DemoArgument = result.GetValue(demo) is { Length: > 1 } a ? a[1] : null,
            Debug = result.GetValue(debug),
            ResetSave = result.GetValue(resetSave),
            AutoStart = result.GetValue(autoStart),
            Steer = result.GetValue(steer) ?? [],
            Ads = result.GetValue(ads),
            ShowAd = result.GetValue(showAd),
            ScriptedPlay = result.GetValue(scriptedPlay),
            OfferRevive = result.GetValue(offerRevive),
            QuitAtHome = result.GetValue(quitAtHome),
            Autoplay = result.GetValue(autoplay),
            Levels = result.GetValue(levels),
        }));
        // Also the way --help is served: the library prints the help in place of the action, and
        // no data folder is opened.
        return parsed.Invoke();
    }

    /// <summary>Writes <paramref name="count"/> generated levels into the content folder <paramref name="target"/>.</summary>
    public static int GenerateLevels(int count, int seed, string target)
    {
        // Failures of the file system become a message and ExitFailed; other exceptions pass
        // through to the caller. The summary lines are printed after Write has returned, so they
        // describe levels that were written.
        try
        {
            var generated = Game.Pawmarch.LevelGenerator.Generate(count, seed);
            var files = Game.Pawmarch.LevelContentWriter.Write(generated, target);
            foreach (var level in generated)
            {
                var area = level.Area;
                // The invariant culture keeps the decimal point the same on each machine: a
                // difficulty of 1.5 prints as 1.50. The number is padded to three places, enough
                // for the 999 levels the flag allows. Finish is taken to be set on each generated
                // area.
                Console.WriteLine(string.Create(
                    System.Globalization.CultureInfo.InvariantCulture,
                    $"{level.Number,3} {level.AreaId} difficulty {level.Difficulty:0.00}: {area.GateRows.Count} rows, {area.SoldierGroups.Sum(g => g.Count)} soldiers, {area.Finish!.End:0} long, expected crowd {level.ExpectedCrowd}"));
            }

            Console.WriteLine($"Wrote {files.Count} files to {target} (seed {seed}).");
            return ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot write the levels to {target}: {e.Message}");
            return ExitFailed;
        }
    }

    /// <summary>
    /// Checks that need no files come first, so a usage mistake leaves the save and the log
    /// untouched. Then come the folder, the log, the save reset and the runtime, in that order, as
    /// each relies on the one before.
    /// </summary>
    public static int Launch(LaunchOptions options)
    {
        if (options.Headless && options.Screenshot != null)
        {
            Console.Error.WriteLine("--screenshot needs a window; leave out --headless (use xvfb-run on a machine without a display).");
            return ExitUsage;
        }

        IDemoScene? demo = null;
        if (options.Demo != null)
        {
            // This instance is kept: the value set on it below is still there when Start hands its
            // Build method to the scene loader.
            demo = FindDemo(options.Demo);
            if (demo == null)
            {
                Console.Error.WriteLine($"Unknown demo '{options.Demo}'. Demos: {string.Join(", ", DemoNames())}.");
                return ExitUsage;
            }

            if (options.DemoArgument != null)
            {
                // For example, "--demo look 5" stops here because LookDemo does not implement
                // IDemoArgument.
                if (demo is not IDemoArgument takes)
                {
                    Console.Error.WriteLine($"The demo '{demo.Name}' takes no value (got '{options.DemoArgument}').");
                    return ExitUsage;
                }

                // CrowdDemo accepts 5000 and stores it as its Count, but refuses 0 or 100001,
                // which ends the launch with the demo's own help text.
                if (!takes.TrySetArgument(options.DemoArgument))
                {
                    Console.Error.WriteLine($"'{options.DemoArgument}' is not a value the demo '{demo.Name}' takes: {takes.ArgumentHelp}.");
                    return ExitUsage;
                }
            }
        }

        // A warning only: the run goes on, and a start-up that cannot continue without the content
        // is reported later through StartFailure.
        if (!Directory.Exists(options.ContentDir))
        {
            Console.Error.WriteLine($"warning: the content folder {options.ContentDir} does not exist; shipped data will be missing.");
        }

        // Stays open until Launch returns, so the folder is held for the whole run. It is disposed
        // after the finally block below, once the log file has been let go.
        using var dataFolder = DataFolder.Open(options.DataDir);
        // Statuses not listed here carry on, including a folder that could be opened but not
        // locked; that case is logged below.
        switch (dataFolder.Status)
        {
            case DataFolderStatus.Unusable:
                Console.Error.WriteLine($"Cannot use the data folder '{options.DataDir}': {dataFolder.Problem.TrimEnd('.')}. Give another one with --data-dir DIR.");
                return ExitUsage;
            case DataFolderStatus.InUse:
                Console.Error.WriteLine($"Pawmarch is already running with the data folder {dataFolder.Path}");
                return ExitAlreadyRunning;
        }

        // Opened after the status check, so a second copy that finds the folder in use leaves the
        // running copy's log alone.
        Log.OpenFile(Path.Combine(dataFolder.Path, "pawmarch.log"));
        try
        {
            if (!dataFolder.Locked)
            {
                Log.Warning($"Running without a lock on the data folder: {dataFolder.Problem}");
            }

            // Has to happen before a runtime exists, so that the game cannot start from the old
            // save. One failed deletion cancels the launch rather than starting with a
            // half-cleared save.
            if (options.ResetSave)
            {
                var (deleted, failed) = Korvane.Saves.SaveFiles.Delete(dataFolder.Path);
                if (failed > 0)
                {
                    Console.Error.WriteLine($"--reset-save could not delete {failed} save file(s) in {dataFolder.Path}; nothing was started. See the lines above.");
                    return ExitResetFailed;
                }

                Log.Info($"Reset: {deleted} save file(s) deleted from {dataFolder.Path}");
            }

            var runtimeOptions = new RuntimeOptions { ContentRoot = options.ContentDir, DataDir = dataFolder.Path };
            return options.Headless ? RunHeadless(options, runtimeOptions, demo) : RunWindowed(options, runtimeOptions, demo);
        }
        finally
        {
            // Reached on each way out of the block, early returns and exceptions included.
            Log.OpenFile(null);
        }
    }

    private static int RunHeadless(LaunchOptions options, RuntimeOptions runtimeOptions, IDemoScene? demo)
    {
        // Each step counts as 1/60 second whatever it really took, so 600 frames are ten seconds
        // of game time.
        using var host = new HeadlessHost(1f / 60f, runtimeOptions, options.Realtime);
        Start(host.Runtime, options, demo);
        if (options.Frames is { } n)
        {
            // The quit and failure checks run before each step, so a game that asks to quit in
            // frame 100 does not run the rest of n.
            for (var i = 0; i < n && !host.Runtime.QuitRequested && host.Runtime.StartFailure == null; i++)
            {
                host.Step();
            }
        }
        else
        {
            using var stop = new ManualResetEventSlim();
            Console.CancelKeyPress += (_, e) =>
            {
                // Cancelling the default action keeps the process alive, so the loop can end by
                // itself and the preferences and the frame summary below still follow.
                e.Cancel = true;
                stop.Set();
            };
            while (!stop.IsSet && !host.Runtime.QuitRequested && host.Runtime.StartFailure == null)
            {
                host.Step();
            }
        }

        // Checked before saving, so a failed start-up does not write preferences.
        if (ReportStartFailure(host.Runtime))
        {
            return ExitBrokenContent;
        }

        host.Runtime.Prefs.Save();
        // The loop may end before its first step, and the guard avoids dividing by zero then.
        var mean = host.FramesRun == 0 ? 0 : host.TotalFrameMilliseconds / host.FramesRun;
        Log.Info($"Ran {host.FramesRun} frames headless, mean frame time {mean:0.000} ms.");
        return ExitOk;
    }

    private static int RunWindowed(LaunchOptions options, RuntimeOptions runtimeOptions, IDemoScene? demo)
    {
        using var runtime = new GameRuntime(runtimeOptions);
        // Returns null with the reason in error when no window can be opened. The host is declared
        // after the runtime and so is disposed before it.
        using var host = RaylibHost.Open(runtime, new WindowOptions { Frames = options.Frames, ScreenshotPath = options.Screenshot, StartFailureAdvice = BrokenContentAdvice }, out var error);
        if (host == null)
        {
            Console.Error.WriteLine($"Cannot open the game window: {error}. Run under a desktop session, under xvfb-run, or with --headless.");
            return ExitNoDisplay;
        }

        // Audio, input and UI are installed once the window is open and before Start, so the game
        // or demo finds them in place when it sets itself up.
        Engine.Raylib.Audio.RaylibAudio.Install(runtime);
        Engine.Raylib.Input.RaylibInput.Install(runtime);
        Engine.Raylib.Ui.RaylibUi.Install(runtime);
        Start(runtime, options, demo);
        var ok = host.Run();
        if (ReportStartFailure(runtime))
        {
            return ExitBrokenContent;
        }

        // Saved whether or not the host's run succeeded; only a start failure skips it.
        runtime.Prefs.Save();
        Log.Info($"Ran {host.FramesRun} frames, mean frame time {host.MeanFrameMilliseconds:0.000} ms.");
        return ok ? ExitOk : ExitFailed;
    }

    /// <summary>What to do about a start-up that cannot go on, said once on the console.</summary>
    public const string BrokenContentAdvice = "Reinstall, or point --content at the game's content folder.";

    /// <summary>
    /// Returns true when the start-up failed, after printing the reason, and the caller then leaves
    /// with ExitBrokenContent.
    /// </summary>
    private static bool ReportStartFailure(GameRuntime runtime)
    {
        if (runtime.StartFailure is not { } failure)
        {
            return false;
        }

        Console.Error.WriteLine($"Pawmarch cannot start: {failure} {BrokenContentAdvice}");
        return true;
    }

    /// <summary>
    /// Shared by both hosts. A demo run uses nothing from the options here, so --steer, --autoplay,
    /// --ads and the like have no effect on it.
    /// </summary>
    private static void Start(GameRuntime runtime, LaunchOptions options, IDemoScene? demo)
    {
        if (demo == null)
        {
            // The settings and the advertisement mode are put on the runtime before
            // GameBoot.Start, so they already hold when the game starts.
            var play = Game.Pawmarch.PlaySettings.Of(runtime);
            play.AutoStart = options.AutoStart || options.ScriptedPlay != null;
            play.Steering = options.Steer;
            if (options.Autoplay)
            {
                play.Autopilot = true;
                // Zero stands for no limit. The parser refuses --levels below 1, so zero comes
                // from leaving the flag out; without --autoplay the number is ignored.
                play.AutopilotLevels = options.Levels ?? 0;
                play.AutopilotLevelPlayed = r => Console.WriteLine(string.Create(
                    System.Globalization.CultureInfo.InvariantCulture,
                    $"level {r.Number} {r.AreaId} {(r.Won ? "won" : "lost")} crowd {r.FinalCrowd} coins {r.Coins} {r.Seconds:0.0} s"));
            }

            // Nobody clicks the advertisements of a headless, scripted or autopiloted run: they run to the end unless told otherwise.
            Engine.HouseAds.HouseAdNetwork.Of(runtime).AutoModeOverride = (options.Ads ?? (options.Headless || options.ScriptedPlay != null || options.Autoplay ? "watch" : "manual")) switch
            {
                "watch" => Engine.HouseAds.HouseAdAutoMode.Watch,
                "close" => Engine.HouseAds.HouseAdAutoMode.Close,
                _ => null,
            };
            // The helpers below are created after this call, when the game has been started on the
            // runtime. Each is independent, so several can be active in one run.
            Pawmarch.Flow.GameBoot.Start(runtime, options.Debug);
            if (options.ShowAd != null)
            {
                Pawmarch.Flow.AdShowcase.Create(options.ShowAd == "rewarded");
            }

            if (options.QuitAtHome)
            {
                Pawmarch.Flow.HomeReadyProbe.Create();
            }

            if (options.OfferRevive)
            {
                Pawmarch.Flow.RevivePreview.Create();
            }

            if (options.ScriptedPlay is { } levels)
            {
                // The seed is fixed, so the scripted player's random choices start from the same
                // point in each run.
                Pawmarch.Flow.ScriptedPlayer.Create(levels, seed: 1);
            }

            return;
        }

        // Build is passed as a callback and fills the scene when it is loaded, not here.
        runtime.Scenes.Register("Demo", demo.Build);
        runtime.Scenes.LoadSceneAsync("Demo");
    }

    /// <summary>
    /// Abstract types and interfaces are left out because the callers create each type with
    /// Activator, which also means a demo needs a public constructor without parameters.
    /// </summary>
    private static IEnumerable<Type> DemoTypes() => typeof(Cli).Assembly.GetTypes()
        .Where(t => typeof(IDemoScene).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false });

    /// <summary>
    /// Creates demos one at a time until a name matches, ignoring case, so "Crowd" finds "crowd".
    /// Null means no match. Names must differ by more than case, or the first type found hides the
    /// other.
    /// </summary>
    private static IDemoScene? FindDemo(string name) => DemoTypes()
        .Select(t => (IDemoScene)Activator.CreateInstance(t)!)
        .FirstOrDefault(d => string.Equals(d.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Sorted by ordinal value, so the help and the error message list the names in the same order
    /// however reflection returns the types.
    /// </summary>
    private static IEnumerable<string> DemoNames() => DemoTypes()
        .Select(t => ((IDemoScene)Activator.CreateInstance(t)!).Name)
        .Order(StringComparer.Ordinal);
}
