/*
 * Builds a canvas of mixed widgets and drives it with a local Frame function that feeds the mouse,
 * moves two elements, steps the host, refreshes the interface and casts a grid of hit tests.
 * Measure runs Frame first to warm up, then again between two readings of the allocation and
 * collection counters. Only after that does it time refreshing and hit testing alone, so those
 * loops add nothing to the byte count. The whole sequence runs twice, without and with ButtonBump
 * on the buttons, so the rows differ by that component's cost.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Ui;

namespace Pawmarch.Bench.Ui;

/// <summary>
/// Bytes allocated per frame by a canvas of 50 elements that is laid out, turned into its draw list and hit-tested
/// every frame while a scripted mouse moves over it, clicks its buttons and drags its slider; plus the time of the
/// layout and of one hit test.
/// </summary>
public sealed class CanvasAllocationProbe : IBenchProbe
{
    private const int WarmFrames = 300;
    private const int Frames = 2000;
    private const int RaycastsPerFrame = 20;

    public string Name => "ui";

    public void Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        Console.WriteLine("| canvas | elements | draw commands | bytes per frame | gen-0 GCs | clicks | layout + draw list, ms | one hit test, µs | headless frame, ms |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        Measure("plain widgets", bumps: false);
        Measure("buttons bump on click", bumps: true);
        Console.WriteLine($"({Frames} steady frames after {WarmFrames} warm-up frames; {RaycastsPerFrame} hit tests plus pointer routing per frame)");
    }

    private static void Measure(string title, bool bumps)
    {
        using var host = new HeadlessHost(1f / 60f);
        var input = ScriptedInput.For(host.Runtime);
        var ui = UiSystem.Of(host.Runtime);
        var canvas = UiFactory.CreateCanvas("Bench canvas");
        var clicks = 0;
        var (elements, moving, bar) = Build(canvas, () => clicks++, bumps);

        var frame = 0;
        var clicksBefore = 0;
        void Frame()
        {
            frame++;
            // A mouse sweeping across the canvas, clicking every 20 frames and dragging every 90.
            var t = frame * 0.05f;
            // Stays within x 20 to 520 and y 30 to 930. The 0.7 gives the axes different periods,
            // about 126 and 180 frames, so the path reaches varied spots instead of retracing one
            // loop.
            var p = new Vector2(270 + (MathF.Sin(t) * 250), 480 + (MathF.Cos(t * 0.7f) * 450));
            input.MoveMouse(p);
            // Input is set before the host steps, so the step sees it. The button is held for two
            // frames, for example pressed at 320 and released at 322, while the pointer keeps
            // moving; a press may therefore end without a click.
            if (frame % 20 == 0)
            {
                input.PressMouse();
            }
            else if (frame % 20 == 2)
            {
                input.ReleaseMouse();
            }

            moving.AnchoredPosition = new Vector2(MathF.Sin(t) * 200, 0);
            bar.FillAmount = (frame % 100) / 100f;
            host.Step();
            ui.Refresh();
            for (var i = 0; i < RaycastsPerFrame; i++)
            {
                // Twenty points form a grid of 5 columns and 4 rows, x from 54 to 486 and y from
                // 120 to 840. For i = 7 the point is (2 * 108 + 54, 1 * 240 + 120) = (270, 360).
                // Changing RaycastsPerFrame adds or removes rows.
                ui.Raycast(new Vector2(((i % 5) * 108) + 54, ((i / 5) * 240) + 120));
            }
        }

        for (var i = 0; i < WarmFrames; i++)
        {
            Frame();
        }

        // Start values are read after the warm-up, so its clicks, allocations and collections are
        // left out. Bytes are counted for this thread, collections for the whole process.
        clicksBefore = clicks;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var collections = GC.CollectionCount(0);
        for (var i = 0; i < Frames; i++)
        {
            Frame();
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var gcs = GC.CollectionCount(0) - collections;

        // Timings of the parts on their own.
        var sw = Stopwatch.StartNew();
        // Nothing moves between these calls, so this is the time to refresh an unchanged canvas.
        for (var i = 0; i < Frames; i++)
        {
            ui.Refresh();
        }

        var refreshMs = sw.Elapsed.TotalMilliseconds / Frames;
        sw.Restart();
        var probes = 0;
        for (var i = 0; i < Frames; i++)
        {
            for (var j = 0; j < RaycastsPerFrame; j++)
            {
                ui.Raycast(new Vector2(((j % 5) * 108) + 54, ((j / 5) * 240) + 120));
                probes++;
            }
        }

        var raycastUs = sw.Elapsed.TotalMilliseconds * 1000 / probes;
        // The last column divides the host's totals with no start values subtracted, so unlike the
        // byte figure it averages over the warm-up frames too.
        Console.WriteLine($"| {title} | {elements} | {canvas.DrawList.Count} | {bytes / (double)Frames:0.##} ({bytes} in all) | {gcs} | {clicks - clicksBefore} | {refreshMs:0.0000} | {raycastUs:0.000} | {host.TotalFrameMilliseconds / host.FramesRun:0.0000} |");
    }

    private static (int Elements, RectTransform Moving, Image Bar) Build(Canvas canvas, Action onClick, bool bumps)
    {
        var root = canvas.Transform;
        var panel = UiFactory.CreateImage(root, "Panel", new Color(0.1f, 0.1f, 0.2f, 0.8f), 40);
        panel.RectTransform.Stretch(40, 40, 40, 40);
        var p = panel.Transform;
        for (var i = 0; i < 8; i++)
        {
            var b = UiFactory.CreateButton(p, "Button " + i, "Button " + i, new Color(1f, 0.6f, 0.2f), 44, 24);
            // Two columns and four rows: i = 5 lands at x = 40 + 500 = 540, y = 100 + 2 * 180 =
            // 460.
            b.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(40 + ((i % 2) * 500), 100 + ((i / 2) * 180)), new Vector2(440, 140));
            b.OnClick.AddListener(onClick);
            if (bumps)
            {
                b.SceneObject.AddComponent<ButtonBump>();
            }
        }

        for (var i = 0; i < 10; i++)
        {
            var label = UiFactory.CreateLabel(p, "Label " + i, i % 2 == 0 ? "Score <color=#FFD23F>" + (i * 111) + "</color>" : "A wrapped line of text number " + i, 40);
            // Odd labels wrap and even ones carry colour markup, so both text paths are laid out.
            label.Wrap = i % 2 == 1;
            label.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(40 + ((i % 2) * 500), -60 - ((i / 2) * 110)), new Vector2(440, 100));
        }

        for (var i = 0; i < 12; i++)
        {
            var img = UiFactory.CreateImage(p, "Image " + i, new Color(0.3f, 0.7f, 0.4f), i % 2 * 20);
            img.Type = i % 3 == 0 ? ImageType.Filled : ImageType.Simple;
            img.FillAmount = 0.3f + (i * 0.05f);
            // Nine images fill the first row and the other three start a second: i = 10 gives x =
            // -440 + 110 = -330, y = 300.
            img.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-440 + ((i % 9) * 110), 200 + ((i / 9) * 100)), new Vector2(80, 80));
        }

        var moving = UiFactory.CreateImage(p, "Moving", Color.White, 20).RectTransform;
        moving.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 60));
        var bar = UiFactory.CreateImage(p, "Bar", new Color(0.4f, 0.9f, 0.4f), 20);
        bar.Type = ImageType.Filled;
        bar.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(700, 40));
        var slider = UiFactory.CreateSlider(p, "Slider", 0, 100, 50);
        slider.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(700, 40));
        var toggle = UiFactory.CreateToggle(p, "Toggle", true, "Toggle");
        toggle.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(500, 100));
        // Has to come after all widgets are created, since it counts the rects in the finished
        // tree, less one.
        var count = canvas.SceneObject.GetComponentsInChildren<RectTransform>().Count - 1;
        return (count, moving, bar);
    }
}
