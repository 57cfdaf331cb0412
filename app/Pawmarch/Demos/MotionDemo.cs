/*
 * Builds a scene whose tweens, camera shake and camera blends keep running by themselves once
 * Build has returned. Build creates the objects, starts the looping tweens and hands the blender,
 * both rigs and the status label to Director. From then on the Story routine changes the wide
 * rig's noise and decides which rig is active, while LateUpdate reads the blender and the shared
 * shaking flag to word the label. Setup must run before the first LateUpdate, because the fields
 * that method reads are null until then.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Audio.Synthesis;
using Engine.Cameras;
using Engine.Rendering;
using Engine.Tweening;

namespace Pawmarch.Demos;

/// <summary>
/// Tweens, cameras and sound together: balls sliding back and forth on six eases, a cube that pulses and fades, a
/// camera that shakes and then blends to a second camera and back, and the theme where a sound device exists.
/// </summary>
public sealed class MotionDemo : IDemoScene
{
    /// <summary>
    /// Paired by index with Colors: ball i takes Eases[i] and Colors[i], so a seventh ease needs a
    /// seventh colour or Build runs off the end of Colors.
    /// </summary>
    private static readonly Ease[] Eases = { Ease.Linear, Ease.OutQuad, Ease.InOutCubic, Ease.OutBack, Ease.OutElastic, Ease.OutBounce };

    private static readonly Color[] Colors =
    {
        new(0.91f, 0.30f, 0.27f), new(1f, 0.62f, 0.22f), new(1f, 0.85f, 0.25f),
        new(0.45f, 0.80f, 0.42f), new(0.30f, 0.60f, 0.95f), new(0.62f, 0.42f, 0.90f),
    };

    public string Name => "motion";

    public void Build(Scene scene)
    {
        var runtime = GameRuntime.Current;
        var main = new SceneObject("Main camera");
        var camera = main.AddComponent<Camera>();
        camera.ClearColor = new Color(0.42f, 0.66f, 0.93f);
        camera.HorizonColor = new Color(0.86f, 0.93f, 0.99f);
        var blender = main.AddComponent<CameraBlender>();

        var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);

        MeshRenderer.Create("Ground", MeshKind.Box, new Vector3(0, -0.25f, 2.5f), new Vector3(12, 0.5f, 12), new Color(0.93f, 0.84f, 0.66f));
        var focus = new SceneObject("Focus").Transform;
        focus.Position = new Vector3(0, 0.5f, 2.5f);

        for (var i = 0; i < Eases.Length; i++)
        {
            var ball = MeshRenderer.Create("Ball " + Eases[i], MeshKind.Sphere, new Vector3(-4, 0.45f, i * 1.0f), new Vector3(0.8f), Colors[i]);
            // Each ball starts at x = -4 and travels 8 units to x = 4 in 1.6 s. Distance, time and
            // delay are the same for the whole row, so the ease alone makes the balls differ.
            ball.Transform.MoveXTo(4f, 1.6f).SetEase(Eases[i]).SetLoops(-1, LoopMode.BackAndForth).SetDelay(0.3f);
        }

        var pulse = MeshRenderer.Create("Pulse", MeshKind.Box, new Vector3(0, 1.2f, 8f), new Vector3(1.4f), new Color(0.25f, 0.75f, 0.85f));
        pulse.Transform.ScaleTo(2f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.BackAndForth);
        // Scale and fade are separate tweens on separate properties, so they can overlap. One fade
        // leg of 1.4 s lasts as long as a full scale round trip of 2 × 0.7 s.
        pulse.FadeTo(0.35f, 1.4f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopMode.BackAndForth);

        var wide = MakeCamera("Wide camera", focus, new Vector3(0, 9, -12));
        // The gain starts at 0, so the shake profile is attached but has no effect until Story
        // raises it.
        wide.NoiseStage = new NoiseStage { Profile = NoiseProfile.Shake(), AmplitudeGain = 0f };
        var side = MakeCamera("Side camera", focus, new Vector3(11, 6, -7));
        side.BlendIn = new CameraBlend(1.5f, Ease.InOutCubic);
        // Only the wide rig is active at the start; Story relies on this when it first swaps the
        // two.
        side.SceneObject.SetActive(false);

        var title = new SceneObject("Title").AddComponent<ScreenText>();
        title.Text = "Eases, shake, blend";
        title.Position = new Vector2(0.5f, 0.07f);
        title.FontSize = 72;
        var status = new SceneObject("Status").AddComponent<ScreenText>();
        status.Position = new Vector2(0.5f, 0.93f);
        status.FontSize = 54;

        // The host gives the sound device (a windowed run opens it, a headless one stays silent).
        var audio = AudioSystem.Of(runtime);
        var music = new SceneObject("Theme").AddComponent<AudioSource>();
        music.Clip = AudioClip.Load(GameClips.Theme);
        music.Output = audio.Mixer.GroupOf("music");
        music.Loop = true;
        music.Volume = 0.6f;
        music.Play();

        var director = main.AddComponent<Director>();
        director.Setup(blender, wide, side, status);
    }

    private static CameraRig MakeCamera(string name, Transform target, Vector3 offset)
    {
        var cam = new SceneObject(name).AddComponent<CameraRig>();
        cam.Follow = target;
        cam.LookAt = target;
        // The offset can be set only if a newly added CameraRig already has a position stage; the
        // null-forgiving mark asserts that it does.
        cam.PositionStage!.FollowOffset = offset;
        return cam;
    }


    /// <summary>Runs the camera story: hold, shake, blend to the side camera, hold, blend back; again and again.</summary>
    private sealed class Director : Component
    {
        private CameraBlender blender = null!;
        private CameraRig wide = null!;
        private CameraRig side = null!;
        private ScreenText status = null!;
        private bool shaking;
        private CameraRig? shownCamera;
        /// <summary>
        /// No real state is -1, so the first LateUpdate always writes the label, even when the
        /// blender has no active camera yet.
        /// </summary>
        private int shownState = -1;

        public void Setup(CameraBlender cameraBlender, CameraRig wideCamera, CameraRig sideCamera, ScreenText label)
        {
            blender = cameraBlender;
            wide = wideCamera;
            side = sideCamera;
            status = label;
            // Started last, because Story works on the fields assigned above.
            StartRoutine(Story());
        }

        protected override void LateUpdate()
        {
            // The label changes a few times a run: build its text only then.
            var state = blender.IsBlending ? 1 : shaking ? 2 : 0;
            if (state == shownState && blender.ActiveCamera == shownCamera)
            {
                return;
            }

            shownState = state;
            shownCamera = blender.ActiveCamera;
            var name = shownCamera?.Name ?? "none";
            status.Text = state == 1 ? $"blending to {name}" : state == 2 ? $"{name}: shaking" : name;
        }

        private IEnumerator Story()
        {
            while (true)
            {
                // The wide camera is held for 0.8 + 0.9 + 0.6 = 2.3 s before the swap, with the
                // shake flag set for the last 1.5 s.
                yield return new WaitForSeconds(0.8f);
                shaking = true;
                wide.AmplitudeGainTo(1f, 0.3f);
                yield return new WaitForSeconds(0.9f);
                wide.AmplitudeGainTo(0f, 0.6f);
                // Matches the 0.6 s fade of the gain, so the shake has died away before the flag
                // is cleared and the rigs are swapped.
                yield return new WaitForSeconds(0.6f);
                shaking = false;
                wide.SceneObject.SetActive(false);
                side.SceneObject.SetActive(true);
                yield return new WaitUntil(() => !blender.IsBlending);
                yield return new WaitForSeconds(1.5f);
                side.SceneObject.SetActive(false);
                wide.SceneObject.SetActive(true);
                // Polling starts 0.1 s after the swap, so a blend that begins within that time is
                // waited out before the loop returns to its opening hold.
                yield return new WaitForSeconds(0.1f);
                yield return new WaitUntil(() => !blender.IsBlending);
            }
        }
    }
}
