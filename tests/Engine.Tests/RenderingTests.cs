/*
 * Checks what the renderers, animators, particles and world texts prepare for drawing, without a
 * graphics device. Changes to renderers show in the batches' membership, while Batches.Prepare,
 * given the viewpoint, fills the mesh, impostor and shadow instances that the tests read. It must
 * therefore be called again after a change before those instances are looked at. Frames last 0.1
 * s, which sets the numbers expected of animation phases and particle lifetimes.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests;

public sealed class RenderingTests : IDisposable
{
    private readonly HeadlessHost host = new(0.1f);

    public RenderingTests() => Log.ConsoleEnabled = false;

    private MeshBatches Batches => MeshBatches.Of(host.Runtime);

    public void Dispose() => host.Dispose();

    [Fact]
    public void Renderers_of_one_kind_share_one_batch_and_leave_it_the_frame_they_go()
    {
        // Each unit's X is its index, so the instances left in the batch show which units are
        // gone.
        var units = Enumerable.Range(0, 50).Select(i => Unit(MeshKind.Fox, new Vector3(i, 0, 0))).ToList();
        // An alpha of 0.55 puts the gate in the transparent batch of its kind.
        var gate = MeshRenderer.Create("gate", MeshKind.GatePanel, Vector3.Zero, Vector3.One, new Color(0.2f, 0.6f, 1f, 0.55f));
        host.Step();

        var foxes = Batches.Find(MeshKind.Fox)!;
        Assert.Equal(50, foxes.Count);
        Assert.True(Batches.Find(MeshKind.GatePanel, transparent: true)!.Contains(gate));
        Assert.Equal(2, Batches.All.Count(b => b.Count > 0));

        // Three ways to leave: disabled, destroyed and inactive. The step lets the destroyed one
        // go at the frame end, leaving 50 − 3 = 47.
        units[3].Enabled = false;
        SceneObject.Destroy(units[7].SceneObject);
        units[10].SceneObject.SetActive(false);
        host.Step();
        Batches.Prepare(Vector3.Zero);
        Assert.Equal(47, foxes.Count);
        Assert.Equal(47, foxes.MeshCount);
        Assert.DoesNotContain(foxes.MeshInstances.ToArray(), d => d.Position.X is 3 or 7 or 10);

        // A new kind moves the renderer at once; a colour that turns translucent too.
        units[0].Mesh = MeshKind.Rabbit;
        units[1].Color = units[1].Color.WithAlpha(0.5f);
        // Checked without a step or a Prepare: 47 less the one now a rabbit and the one now
        // translucent.
        Assert.Equal(45, foxes.Count);
        Assert.True(Batches.Find(MeshKind.Rabbit)!.Contains(units[0]));
        Assert.True(Batches.Find(MeshKind.Fox, transparent: true)!.Contains(units[1]));

        units[3].Enabled = true;
        Assert.Equal(46, foxes.Count);
    }

    [Theory]
    [InlineData(100, 1000, 200f, 100, 0)] // small crowd, all near: all meshes
    [InlineData(2000, 1000, 200f, 1000, 1000)] // past the budget: the nearest 1000 stay meshes
    [InlineData(10000, 1000, 200f, 1000, 9000)]
    [InlineData(100, 1000, 30.5f, 31, 69)] // units at 0..99 on a line: past the distance they are impostors
    [InlineData(100, 0, 200f, 0, 100)]
    public void Impostors_take_the_farthest_past_the_budget_or_the_distance(int count, int budget, float distance, int meshes, int impostors)
    {
        for (var i = 0; i < count; i++)
        {
            // Spreads the units over 100 m whatever their count, so a distance of 200 leaves only
            // the budget to decide.
            Unit(MeshKind.Panda, new Vector3(0, 0, i * (100f / count)));
        }

        Batches.Impostors.MeshBudget = budget;
        Batches.Impostors.Distance = distance;
        host.Step();
        // Viewed from just behind the first unit, so distances grow strictly along the line. With
        // a limit of 30.5 the units at 0 to 30 are within it, which makes 31 meshes.
        Batches.Prepare(new Vector3(0, 0, -0.01f));

        var batch = Batches.Find(MeshKind.Panda)!;
        Assert.Equal(meshes, batch.MeshCount);
        Assert.Equal(impostors, batch.ImpostorCount);
        if (meshes > 0 && impostors > 0)
        {
            var nearestImpostor = batch.ImpostorInstances.ToArray().Min(d => d.Position.Z);
            var farthestMesh = batch.MeshInstances.ToArray().Max(d => d.Position.Z);
            Assert.True(farthestMesh < nearestImpostor, $"{farthestMesh} < {nearestImpostor}");
        }
    }

    /// <summary>
    /// Thirty animals at one spot cannot be split by a distance cut-off alone, which would take all
    /// or none, so ties must be cut to fit the budget. The boxes, though far off, stay meshes and
    /// use up none of the 12.
    /// </summary>
    [Fact]
    public void Equal_distances_keep_the_budget_exact_and_other_kinds_never_become_impostors()
    {
        for (var i = 0; i < 30; i++)
        {
            Unit(MeshKind.Chick, new Vector3(0, 0, 5));
            Unit(MeshKind.Box, new Vector3(0, 0, 500));
        }

        Batches.Impostors.MeshBudget = 12;
        host.Step();
        Batches.Prepare(Vector3.Zero);
        Assert.Equal((12, 18), (Batches.Find(MeshKind.Chick)!.MeshCount, Batches.Find(MeshKind.Chick)!.ImpostorCount));
        Assert.Equal((30, 0), (Batches.Find(MeshKind.Box)!.MeshCount, Batches.Find(MeshKind.Box)!.ImpostorCount));
    }

    [Fact]
    public void Instances_carry_placement_colour_pose_and_shadows_only_where_cast()
    {
        var fox = Unit(MeshKind.Fox, new Vector3(1, 2, 3));
        fox.Transform.LocalScale = new Vector3(2);
        fox.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        fox.Color = new Color(1, 0, 0);
        var animator = fox.SceneObject.AddComponent<Animator>();
        animator.Play("Run", 0, 0.25f);
        MeshRenderer.Create("platform", MeshKind.Platform, Vector3.Zero, new Vector3(12, 1, 40), Color.White);
        // Centred at height 1 and 2 high, so its bottom face lies at height 0, where its shadow is
        // expected.
        var box = MeshRenderer.Create("crate", MeshKind.Box, new Vector3(0, 1, 0), new Vector3(1, 2, 1), Color.White);
        box.CastsShadow = true;

        // No frame is stepped first, so the phase is still the 0.25 given to Play.
        Batches.Prepare(Vector3.Zero);
        var d = Batches.Find(MeshKind.Fox)!.MeshInstances[0];
        Assert.Equal(new Vector3(1, 2, 3), d.Position);
        Assert.Equal(new Vector3(2), d.Scale);
        Assert.True(Quaternion.Dot(fox.Transform.Rotation, d.Rotation) > 0.9999f);
        // Opaque red, packed with alpha in the top byte and red in the lowest.
        Assert.Equal(0xFF0000FFu, d.Color);
        Assert.Equal((0.25f, 1f), (d.Phase, d.Run));

        // The fox's disc at its feet, the box's under its bottom face; none under the platform.
        var shadows = Batches.Shadows.ToArray();
        Assert.Equal(2, shadows.Length);
        Assert.Contains(shadows, s => s.Position == new Vector3(1, 2, 3) && s.Scale.X > 0.5f);
        Assert.Contains(shadows, s => s.Position == Vector3.Zero);
    }

    [Fact]
    public void Animator_phase_advances_with_scaled_time_and_speed_and_holds_while_disabled()
    {
        var animator = new SceneObject("unit").AddComponent<Animator>();
        animator.Play("Run", 0, 0.5f);
        Assert.Equal(0.5f, animator.Phase, 4);
        Assert.True(animator.IsRunning);

        // 0.2 s of a 0.5 s cycle adds 0.4 to the phase of 0.5.
        host.Step(2); // 0.2 s at 0.5 s a cycle
        Assert.Equal(0.9f, animator.Phase, 3);

        animator.Speed = 0.5f; // keeps the pose, then a cycle takes 1 s
        Assert.Equal(0.9f, animator.Phase, 3);
        // 0.2 s of a 1 s cycle adds 0.2, and 1.1 wraps round to 0.1.
        host.Step(2);
        Assert.Equal(0.1f, animator.Phase, 3);

        animator.Enabled = false;
        host.Step(5);
        Assert.Equal(0.1f, animator.Phase, 3);
        animator.Enabled = true;
        Time.TimeScale = 0;
        host.Step(5);
        Assert.Equal(0.1f, animator.Phase, 3);
        Time.TimeScale = 1;
        // Adds 0.1 for this one frame only: the time spent disabled or at scale zero is not caught
        // up.
        host.Step(1);
        Assert.Equal(0.2f, animator.Phase, 3);

        animator.Play("Idle");
        Assert.False(animator.IsRunning);
        Assert.Equal(0f, animator.Phase, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.Play("Run", 1));
    }

    [Fact]
    public void An_animator_added_after_the_renderer_poses_it()
    {
        var fox = Unit(MeshKind.Fox, Vector3.Zero);
        // Prepared once without an animator on purpose: a renderer that remembered finding none
        // would miss the one added next.
        Batches.Prepare(Vector3.Zero);
        Assert.Equal(0f, Batches.Find(MeshKind.Fox)!.MeshInstances[0].Run);

        fox.SceneObject.AddComponent<Animator>().Play("RunAway", 0, 0.75f);
        Batches.Prepare(Vector3.Zero);
        Assert.Equal((0.75f, 1f), (Batches.Find(MeshKind.Fox)!.MeshInstances[0].Phase, Batches.Find(MeshKind.Fox)!.MeshInstances[0].Run));
    }

    [Fact]
    public void Particles_burst_move_fade_and_die_and_bursts_past_capacity_are_dropped()
    {
        var particles = ParticleWorld.Of(host.Runtime);
        particles.Capacity = 50;
        var style = new ParticleStyle { Lifetime = 0.5f, Speed = 4f, Spread = 0, Gravity = 0, Color = new Color(1, 1, 1, 1) };
        particles.Burst(new Vector3(0, 1, 0), 40, style);
        particles.Burst(Vector3.Zero, 40, style);
        // The second burst fills the 10 places left and its other 30 particles are dropped; those
        // already flying are not replaced.
        Assert.Equal(50, particles.Count);

        host.Step(1);
        var p = particles.Instances[0];
        // A speed of 4 for 0.1 s is a rise of about 0.4 from height 1; the limit of 1.2 leaves
        // room for variation.
        Assert.True(p.Position.Y > 1.2f, $"rose to {p.Position.Y}");
        Assert.True(p.Color >> 24 < 255, "fading");

        host.Step(6); // 0.7 s: past every lifetime (at most 1.2 × 0.5 s)
        Assert.Equal(0, particles.Count);
    }

    [Fact]
    public void Particles_and_batches_trimmed_after_a_big_scene_keep_every_live_one_and_grow_again()
    {
        var particles = ParticleWorld.Of(host.Runtime);
        // The short-lived particles come first, so the 300 lasting ones sit behind 3,000 that die
        // and must survive the removal as well as the trim.
        particles.Burst(Vector3.Zero, 3000, new ParticleStyle { Lifetime = 0.2f });
        var lasting = new ParticleStyle { Lifetime = 10f, Speed = 0, Gravity = 0 };
        particles.Burst(new Vector3(5, 1, 0), 300, lasting);
        var foxes = Enumerable.Range(0, 600).Select(i => Unit(MeshKind.Fox, new Vector3(i, 0, 0))).ToList();
        host.Step(4); // past every short lifetime (at most 0.24 s)
        Assert.Equal(300, particles.Count);

        // Ten of the 600 are kept: indices 7, 67 and so on up to 547.
        var kept = foxes.Where((_, i) => i % 60 == 7).ToList();
        foreach (var fox in foxes.Except(kept))
        {
            SceneObject.Destroy(fox.SceneObject);
        }

        host.Runtime.TrimAfterFrame();
        host.Step(2);
        Assert.Equal(300, particles.Count);
        // Without speed or gravity the lasting particles stay at their burst point, so any other
        // position would belong to a wrong particle.
        Assert.All(particles.Instances.ToArray(), p => Assert.Equal(new Vector3(5, 1, 0), p.Position));
        Batches.Prepare(Vector3.Zero);
        var batch = Batches.Find(MeshKind.Fox)!;
        // Distant foxes may be impostors, so both lists are joined, and sorted because their order
        // does not matter here. A lost, doubled or wrong fox changes the list of X values.
        Assert.Equal(kept.Select(f => f.Transform.Position.X).Order(), batch.MeshInstances.ToArray().Concat(batch.ImpostorInstances.ToArray()).Select(d => d.Position.X).Order());

        particles.Burst(new Vector3(5, 1, 0), 1000, lasting);
        foxes.AddRange(Enumerable.Range(0, 500).Select(i => Unit(MeshKind.Fox, new Vector3(-i, 0, 0))));
        host.Step();
        Batches.Prepare(Vector3.Zero);
        Assert.Equal(1300, particles.Count);
        // The 10 kept and the 500 new ones, meshes and impostors together.
        Assert.Equal(510, batch.MeshCount + batch.ImpostorCount);
    }

    [Fact]
    public void Emitters_puff_at_their_rate_only_while_playing()
    {
        var emitter = new SceneObject("unit").AddComponent<ParticleEmitter>();
        emitter.Rate = 20; // two a frame at 0.1 s
        // Long enough that no particle dies during the test, so the count is the total emitted.
        emitter.Style = new ParticleStyle { Lifetime = 10f };
        host.Step(2);
        Assert.Equal(0, ParticleWorld.Of(host.Runtime).Count);

        emitter.Play();
        host.Step(3);
        // Three frames at two particles each; the two frames before Play are not made up for.
        Assert.Equal(6, ParticleWorld.Of(host.Runtime).Count);

        emitter.SceneObject.SetActive(false);
        host.Step(3);
        Assert.Equal(6, ParticleWorld.Of(host.Runtime).Count);
    }

    /// <summary>
    /// Version rises when the text differs from the one held; setting an equal text or another
    /// colour leaves it alone.
    /// </summary>
    [Fact]
    public void A_world_text_counts_only_real_changes_of_its_text()
    {
        var label = new SceneObject("label").AddComponent<WorldText>();
        label.Text = "+10";
        var baked = label.Version;
        label.Text = "+10";
        label.Color = Color.Red;
        Assert.Equal(baked, label.Version);
        label.Text = "X2";
        Assert.Equal(baked + 1, label.Version);
    }

    /// <summary>
    /// Opaque white at scale one, so a unit starts in the opaque batch of its kind.
    /// </summary>
    private static MeshRenderer Unit(MeshKind kind, Vector3 at) => MeshRenderer.Create("unit", kind, at, Vector3.One, Color.White);
}
