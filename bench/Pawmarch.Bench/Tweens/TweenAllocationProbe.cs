/*
 * Runs each setup in a fresh headless host, lets it settle, then reads the thread's allocation
 * counter and a timer around a long run of frames and prints one table row. Run hands the setups
 * to Measure as delegates, beginning with an empty one that serves as the baseline. The blender's
 * event handler and the report share the static Switches count. Nothing resets it, so setups
 * without cameras have to come before the one with them to print no switches.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Audio.Synthesis;
using Engine.Cameras;
using Engine.Rendering;
using Engine.Tweening;
using TweenLibrary = Engine.Tweening.Tweens;

namespace Pawmarch.Bench.Tweens;

/// <summary>
/// Bytes allocated per frame by 1,000 running tweens of every kind in steady state, then the same with shaking and
/// blending virtual cameras and looping audio sources beside them; and the frame time each costs.
/// </summary>
public sealed class TweenAllocationProbe : IBenchProbe
{
    /// <summary>
    /// At 1/60 s a step this is 5 s of game time, so the AddTweens tweens that follow it, 1.1 s at
    /// the longest, have looped several times before measuring starts.
    /// </summary>
    private const int Warmup = 300;
    private const int Measured = 2000;

    public string Name => "tweens";

    public void Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        Console.WriteLine($"| setup | bytes per frame | ms per frame | frames measured |");
        Console.WriteLine($"|---|---|---|---|");
        Measure("empty frame loop", _ => { });
        Measure("1,000 running tweens", host => AddTweens(1000));
        Measure("1,000 tweens + 2 virtual cameras (noise, blends) + 20 looping sources", host =>
        {
            AddTweens(1000);
            AddCamerasAndAudio(host);
        });
    }

    private static void Measure(string label, Action<HeadlessHost> build)
    {
        using var host = new HeadlessHost(1f / 60f);
        build(host);
        host.Step(Warmup);
        var running = TweenManager.Of(host.Runtime).Count;
        // The end values are taken before the report string is built, so formatting is not charged
        // to the frames. The counter covers this thread only.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        host.Step(Measured);
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / Measured;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var extra = Switches > 0 ? $", {Switches} camera switches" : "";
        Console.WriteLine($"| {label} ({running} tweens alive{extra}) | {bytes / (double)Measured:0.##} | {ms:0.0000} | {Measured} |");
    }

    private static void AddTweens(int count)
    {
        var eases = Enum.GetValues<Ease>();
        for (var i = 0; i < count; i++)
        {
            var obj = new SceneObject("tweened " + i);
            var renderer = obj.AddComponent<MeshRenderer>();
            var ease = eases[i % eases.Length];
            switch (i % 5)
            {
                case 0:
                    obj.Transform.MoveTo(new Vector3(i, 1, 0), 0.7f).SetEase(ease).SetLoops(-1, LoopMode.BackAndForth);
                    break;
                case 1:
                    obj.Transform.ScaleTo(2f, 0.5f).SetEase(ease).SetLoops(-1, LoopMode.Restart).SetDelay(0.1f);
                    break;
                case 2:
                    renderer.FadeTo(0f, 1.3f).SetEase(ease).SetLoops(-1, LoopMode.BackAndForth).SetRealTime();
                    break;
                case 3:
                    // A fresh one-element array per tween is the storage its getter, setter and
                    // callback share. Adding 0 leaves the value alone but puts the cost of an
                    // update callback into the result.
                    var box = new float[1];
                    TweenLibrary.To(() => box[0], v => box[0] = v, 10f, 0.9f).SetEase(ease).SetLoops(-1, LoopMode.BackAndForth).OnUpdate(() => box[0] += 0f);
                    break;
                default:
                    obj.Transform.RotateTo(new Vector3(0, 180, 0), 1.1f).SetEase(ease).SetLoops(-1, LoopMode.Restart);
                    break;
            }
        }
    }

    private static void AddCamerasAndAudio(HeadlessHost host)
    {
        var main = new SceneObject("camera");
        main.AddComponent<Camera>();
        var blender = main.AddComponent<CameraBlender>();
        blender.DefaultBlend = new CameraBlend(0.5f, Ease.InOutQuad);
        var target = new SceneObject("target").Transform;
        target.MoveZTo(50f, 3f).SetLoops(-1, LoopMode.BackAndForth);
        // Both cameras start at priority 0 and a is activated before b, so the tie rule in
        // CameraSystem makes b live first.
        var a = MakeCamera("a", target, new Vector3(0, 6, -10));
        var b = MakeCamera("b", target, new Vector3(6, 3, -4));
        // Swap the live camera every second, so blends keep running through the measured frames.
        var swapper = main.AddComponent<Swapper>();
        swapper.A = a;
        swapper.B = b;
        // Subscribed before the first step, so the count includes the first activation and the
        // warm-up switches.
        blender.CameraActivated += (_, _) => Switches++;

        var audio = AudioSystem.Of(host.Runtime);
        var clip = GameClips.Make(GameClips.Tap)!;
        for (var i = 0; i < 20; i++)
        {
            var source = new SceneObject("sound " + i).AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = true;
            source.Output = audio.Mixer.GroupOf("sound");
            source.Play();
        }
    }

    private static int Switches { get; set; }

    private static CameraRig MakeCamera(string name, Transform target, Vector3 offset)
    {
        var cam = new SceneObject(name).AddComponent<CameraRig>();
        cam.Follow = target;
        cam.LookAt = target;
        cam.PositionStage!.FollowOffset = offset;
        // Each camera needs its own stage: every active rig advances its noise each frame, live or
        // not, so a shared one would advance twice.
        cam.NoiseStage = new NoiseStage { Profile = NoiseProfile.Shake(), AmplitudeGain = 0.5f };
        return cam;
    }

    private sealed class Swapper : Component
    {
        private int frames;

        public CameraRig A { get; set; } = null!;

        public CameraRig B { get; set; } = null!;

        protected override void Update()
        {
            if (++frames % 60 == 0)
            {
                // B stays at 0, so A flips between two values: 0 + 1 - 0 = 1 puts A on top, and 60
                // frames later 0 + 1 - 1 = 0 makes a tie that B wins as the later activated.
                A.Priority = B.Priority + 1 - A.Priority;
            }
        }
    }
}
