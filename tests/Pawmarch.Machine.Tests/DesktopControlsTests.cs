namespace Pawmarch.Machine.Tests;

/// <summary>
/// The desktop controls in a real window on a virtual display, driven by X events (xdotool through XTEST):
/// quick key taps, a resized window and fullscreen, with clicks that must land through the letterbox.
/// </summary>
public sealed class DesktopControlsTests : IDisposable
{
    private readonly Scratch scratch = new();

    public void Dispose() => scratch.Dispose();

    private static bool Has(string tool) => GameProcess.RunCommand("sh", ["-c", $"command -v {tool}"], null).ExitCode == 0;

    // A quick tap (xdotool's key: down and up a few milliseconds apart, inside one frame) must count as a press.
    // The pause panel's Resume button sits at (270, 525) of the 540×960 game screen; each click aims at it
    // through the letterbox of the window as it is at that moment, so a click only resumes if the pointer mapping
    // follows the window's real drawable size.
    private const string Session = """
        set -u
        "$DOTNET" "$GAME" --data-dir "$DATA" --content "$CONTENT" >"$OUT" 2>&1 &
        game=$!
        fail() { echo "FAILED: $1"; kill $game; wait $game; exit 1; }
        count() { c=$(grep -c "$1" "$OUT" 2>/dev/null); echo "${c:-0}"; }
        wait_for() {
          i=0
          while [ "$(count "$1")" -lt "$2" ]; do
            i=$((i + 1)); [ $i -gt 240 ] && fail "no '$1' (x$2)"; sleep 0.25
          done
        }
        click_resume() {
          set -- $(xdotool getwindowgeometry "$wid" | sed -n 's/.*Position: \([0-9]*\),\([0-9]*\).*/\1 \2/p; s/.*Geometry: \([0-9]*\)x\([0-9]*\).*/\1 \2/p')
          xy=$(awk -v px="$1" -v py="$2" -v w="$3" -v h="$4" 'BEGIN { s = w / 540; if (h / 960 < s) s = h / 960;
            printf "%d %d", px + (w - 540 * s) / 2 + 270 * s, py + (h - 960 * s) / 2 + 525 * s }')
          echo "window $1,$2 $3x$4: Resume at $xy"
          # Held for a while: raylib keeps no queue of mouse buttons, so a click inside one (slow) frame is lost.
          xdotool mousemove $xy mousedown 1; sleep 0.3; xdotool mouseup 1
        }
        # A click lost inside one very slow frame (a loaded machine) is tried again; a click that misses the
        # button never resumes however often it is tried.
        resume_by_click() {
          for attempt in 1 2 3 4 5; do
            click_resume
            i=0
            while [ $i -lt 40 ]; do
              [ "$(count '\] Resumed')" -ge "$1" ] && return 0
              i=$((i + 1)); sleep 0.25
            done
          done
          fail "five clicks on Resume did not resume (x$1)"
        }
        hold() { xdotool keydown "$1"; sleep 0.2; xdotool keyup "$1"; }

        wait_for "Rewarded is loaded" 1
        wid=$(xdotool search --name '^Pawmarch$' | head -1)
        [ -n "$wid" ] || fail "no window"
        xdotool windowmove "$wid" 0 0 windowsize "$wid" 1000 600
        sleep 1
        # Held keys (several frames long) start the level and pause it once it runs: only a level in play pauses.
        xdotool mousemove 500 300
        hold space
        i=0
        while [ "$(count '\] Paused')" -lt 1 ]; do
          i=$((i + 1)); [ $i -gt 60 ] && fail "held Esc does not pause"
          hold Escape; sleep 1
        done
        # From here every key is one quick tap.
        xdotool key Escape
        wait_for "\] Resumed" 1
        xdotool key Escape
        wait_for "\] Paused" 2
        resume_by_click 2
        xdotool key F11
        wait_for "Fullscreen on" 1
        sleep 1
        xdotool key Escape
        wait_for "\] Paused" 3
        resume_by_click 3
        xdotool key F11
        wait_for "Fullscreen off" 1
        kill $game; wait $game
        echo "session done"
        """;

    [SkippableFact]
    public void Taps_pause_resume_and_fullscreen_and_clicks_land_through_the_letterbox_of_a_resized_and_a_fullscreen_window()
    {
        Skip.IfNot(Has("xvfb-run") && Has("xdotool"), "xvfb-run or xdotool is not installed");
        var script = scratch.PathOf("session.sh");
        File.WriteAllText(script, Session);
        var output = scratch.PathOf("game.out");

        // The first level is one long straight run: on a loaded machine the session may take longer than a real
        // level lasts, and only a level in play pauses.
        var content = scratch.CopyOfContent();
        var levels = Path.Combine(content, "Configs", "level_1.json");
        var first = Newtonsoft.Json.Linq.JArray.Parse(File.ReadAllText(levels))[0]!["AreaId"]!.ToString();
        File.WriteAllText(
            Path.Combine(content, "Levels", "Generated", first + ".json"),
            $$"""{ "format": 1, "areaId": "{{first}}", "platforms": [ { "length": 4000 } ] }""");
        var environment = $"DOTNET='{GameProcess.DotNet}' GAME='{GameProcess.Dll}' DATA='{scratch.PathOf("data")}' OUT='{output}' CONTENT='{content}'";

        // A whole session is tried a second time when the first fails: under a full suite on a loaded machine one
        // session has run out of its waits (the step it stopped at is kept for the message); controls that do not
        // work fail both.
        var earlier = "";
        GameRun run;
        string game;
        var attempt = 0;
        while (true)
        {
            run = GameProcess.RunCommand("xvfb-run", [.. GameProcess.VirtualDisplay(), "sh", "-c", $"{environment} sh '{script}'"], null);
            game = File.Exists(output) ? File.ReadAllText(output) : "";
            if ((run.ExitCode == 0 && run.Out.Contains("session done", StringComparison.Ordinal)) || ++attempt == 2)
            {
                break;
            }

            earlier = "--- the first session\n" + run + "\n";
            if (Directory.Exists(scratch.PathOf("data")))
            {
                Directory.Delete(scratch.PathOf("data"), recursive: true);
            }
        }

        Assert.True(run.ExitCode == 0 && run.Out.Contains("session done", StringComparison.Ordinal), earlier + run + "\n--- game\n" + game);
        Assert.DoesNotContain("[error]", game, StringComparison.Ordinal);
        Assert.DoesNotContain("[exception]", game, StringComparison.Ordinal);
    }
}
