/*
 * Tests how a particle system emits, ages, clears, moves and draws its particles. Make builds a
 * system on a scene object which, with its defaults, emits nothing by itself; a test then adds
 * bursts, a rate or a direct Emit and compares particle counts or bounds. Time advances in chosen
 * steps, through the test world's loop or through Simulate on the one system. Two tests also run
 * the render collector over the loaded scenes, to read the draw commands and to measure
 * allocations.
 */
using System.Numerics;
using Engine.Particles;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tests.Rendering;
using Engine.Tests.Scenes;

namespace Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// The long lifetime keeps particles alive for the whole of a test that does not shorten it, so
    /// the count equals what was emitted. Zero speed leaves them where they started unless gravity
    /// or a transform moves them, and the fixed seed makes random picks repeatable.
    /// </summary>
    private static ParticleSystem Make(string name = "Sparks", Transform? parent = null, bool looping = false, float rate = 0f, float duration = 1f)
    {
        var o = new SceneObject(name, parent);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Seed = 3;
        ps.Looping = looping;
        ps.Duration = duration;
        ps.RateOverTime = rate;
        ps.StartLifetime = 10f;
        ps.StartSpeed = 0f;
        return ps;
    }

    /// <summary>
    /// With 30 at the start and 10 at 0.5 s of a 1 s cycle, five steps of 0.25 reach 1.25 s and
    /// give 30 + 10 + 30 = 70. One step of 2.25 s crosses three starts and two middles: 90 + 20 =
    /// 110.
    /// </summary>
    [Theory]
    [InlineData(false, 0.25f, 1, 30)]
    [InlineData(false, 0.25f, 2, 40)]   // the burst at 0.5 s
    [InlineData(false, 0.25f, 8, 40)]   // one cycle only
    [InlineData(true, 0.25f, 5, 70)]    // a new cycle at 1 s bursts again
    [InlineData(true, 2.25f, 1, 110)]   // one long step: every burst of every cycle crossed
    public void Bursts_fire_once_per_cycle_at_their_times(bool looping, float step, int steps, int expected)
    {
        using var world = new TestWorld();
        var ps = Make(looping: looping);
        // Added out of time order on purpose of the check: the later burst comes first in the
        // list, and both must still fire at their own times.
        ps.Bursts.Add(new ParticleBurst(0.5f, 10));
        ps.Bursts.Add(new ParticleBurst(0f, 30));

        for (var i = 0; i < steps; i++) world.Loop.Step(step);

        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void The_rate_emits_over_time_and_a_system_that_does_not_loop_stops_once_its_last_particle_died()
    {
        using var world = new TestWorld();
        var ps = Make(rate: 20f, duration: 1f);
        ps.StartLifetime = 0.5f;

        // 20 a second for 0.125 s is 2.5 particles, of which 2 exist now; the half must be carried
        // over, or four steps would give 8 instead of 10.
        world.Loop.Step(0.125f);
        Assert.Equal(2, ps.ParticleCount);
        for (var i = 0; i < 3; i++) world.Loop.Step(0.125f);
        Assert.Equal(10, ps.ParticleCount);            // the first ones die at 0.5 s
        // These steps end at 1 s, the system's duration. Emission is over, but particles younger
        // than 0.5 s remain, so it still counts as playing and alive until they die.
        for (var i = 0; i < 4; i++) world.Loop.Step(0.125f);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        Assert.True(ps.IsAlive());

        world.Loop.Step(0.5f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Clear_and_play_reach_active_children_only_when_asked()
    {
        using var world = new TestWorld();
        var parent = Make("Parent");
        var child = Make("Child", parent.Transform);
        var hidden = Make("Hidden", parent.Transform);
        foreach (var ps in new[] { parent, child, hidden })
        {
            ps.PlayOnAwake = false;
            // Stopping and clearing gives all three a known start; Emit then adds exactly 5 even
            // though the system is stopped.
            ps.Stop(withChildren: false, ParticleStopBehavior.StopEmittingAndClear);
            ps.Emit(5);
            ps.Bursts.Add(new ParticleBurst(0f, 3));
        }
        // An inactive child is passed over by both Clear and Play, so its 5 particles stay to the
        // end.
        hidden.SceneObject.SetActive(false);

        parent.Clear(withChildren: false);
        Assert.Equal(new[] { 0, 5, 5 }, new[] { parent.ParticleCount, child.ParticleCount, hidden.ParticleCount });
        parent.Clear();
        Assert.Equal(new[] { 0, 0, 5 }, new[] { parent.ParticleCount, child.ParticleCount, hidden.ParticleCount });

        // Play reaches the active child by default, and each of the two fires its burst of 3 into
        // an emptied system.
        parent.Play();
        world.Loop.Step(0.1f);
        Assert.Equal(new[] { 3, 3, 5 }, new[] { parent.ParticleCount, child.ParticleCount, hidden.ParticleCount });
        Assert.True(parent.IsAlive(withChildren: false));
        Assert.False(hidden.IsPlaying);
    }

    [Fact]
    public void A_system_plays_by_itself_each_time_it_is_activated_from_a_clean_start()
    {
        using var world = new TestWorld();
        var ps = Make(looping: false);
        ps.Bursts.Add(new ParticleBurst(0f, 4));
        world.Loop.Step(0.1f);
        ps.SceneObject.SetActive(false);
        ps.SceneObject.SetActive(true);
        world.Loop.Step(0.1f);
        // Particles live 10 s, so those of the first activation would still be there and make 8; a
        // count of 4 shows that activating starts from empty.
        Assert.Equal(4, ps.ParticleCount);

        var off = Make("Off");
        off.PlayOnAwake = false;
        off.Stop();
        off.SceneObject.SetActive(false);
        off.SceneObject.SetActive(true);
        Assert.False(off.IsPlaying);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local, 5f)]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    [InlineData(ParticleSimulationSpace.Custom, 2f)]
    public void Particles_move_with_their_simulation_space(ParticleSimulationSpace space, float expectedX)
    {
        using var world = new TestWorld();
        var root = new SceneObject("BubblesRoot");
        var ps = Make();
        ps.Shape = ParticleShape.Point;
        ps.SimulationSpace = space;
        ps.CustomSimulationSpace = root.Transform;
        // The particle is emitted while both transforms are at the origin, and they move
        // afterwards. It then follows the system to 5, stays at 0, or follows the custom root to
        // 2, and no step is run before the bounds are read.
        ps.Emit(1);

        ps.Transform.Position = new Vector3(5f, 0f, 0f);
        root.Transform.Position = new Vector3(2f, 0f, 0f);

        Assert.Equal(expectedX, ps.Bounds.Center.X, 4);
    }

    [Fact]
    public void Start_colours_pick_between_two_gravity_pulls_down_and_the_pool_caps_the_count()
    {
        using var world = new TestWorld();
        var ps = Make();
        ps.MaxParticles = 50;
        ps.GravityModifier = 1f;
        ps.StartColor = new ColorRange(new Color(1, 0, 0), new Color(0, 0, 1));
        // 80 are asked for and the pool holds 50; the rest are dropped without an error.
        ps.Emit(80);
        Assert.Equal(50, ps.ParticleCount);

        world.Loop.Step(0.5f);
        Assert.True(ps.Bounds.Center.Y < -1f);

        var camera = RenderTestKit.AddCamera();
        var list = new DrawList();
        new RenderCollector().Collect(world.World.LoadedScenes, list, RenderTestKit.Canvas);
        var circles = list.Commands.ToArray().Where(c => c.Kind == DrawKind.Circle).ToList();
        Assert.Equal(50, circles.Count);
        // Any mix of pure red and pure blue has no green. Finding both a mostly red and a mostly
        // blue circle shows that the colour is picked per particle, not once per system.
        Assert.All(circles, c => Assert.Equal(0f, c.Color.G));
        Assert.Contains(circles, c => c.Color.R > 0.5f);
        Assert.Contains(circles, c => c.Color.B > 0.5f);
        Assert.NotNull(camera);
    }

    [Fact]
    public void Simulating_a_full_pool_allocates_nothing_per_frame()
    {
        using var world = new TestWorld();
        var ps = Make(looping: true, rate: 2000f);
        ps.MaxParticles = 500;
        ps.StartLifetime = new FloatRange(0.1f, 0.3f);
        ps.StartSpeed = new FloatRange(1f, 3f);
        ps.GravityModifier = 0.5f;
        ps.Bursts.Add(new ParticleBurst(0.2f, 50));
        // Half a second of warm-up, and one collect below, let pools and buffers grow before
        // anything is measured.
        for (var i = 0; i < 30; i++) ps.Simulate(1f / 60f);
        var list = new DrawList();
        var camera = RenderTestKit.AddCamera();
        var collector = new RenderCollector();
        collector.Collect(world.World.LoadedScenes, list, RenderTestKit.Canvas);

        // The least of three spells: a collection started by a test on another thread can leave this thread's
        // count a few KB off once, an allocation per frame shows in every spell.
        var allocated = long.MaxValue;
        for (var spell = 0; spell < 3; spell++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            // 120 frames are 2 s, two cycles of the 1 s duration, so every spell includes
            // emission, deaths, bursts and the wrap to a new cycle.
            for (var i = 0; i < 120; i++)
            {
                ps.Simulate(1f / 60f);
                list.Clear();
                collector.Collect(world.World.LoadedScenes, list, RenderTestKit.Canvas);
            }
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, allocated);
        // Guards against a hollow result: a system with next to no particles could also allocate
        // nothing.
        Assert.True(ps.ParticleCount > 100);
        Assert.NotNull(camera);
    }
}
