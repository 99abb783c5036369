/*
 * Drives ParticleSystem through a GameHost and checks its emission, lifetimes, shapes, playing and
 * stopping, copying from templates and heap use. A test builds systems on nodes, gives them work
 * through Play, Emit or a rate, moves game time on with the host's run calls and then reads
 * ParticleCount or Particles. Many of them start from the System helper, whose fixed seed, zero
 * rate and long lifetime leave only the emission that the test asks for. Some read the state
 * straight after a call, with no frame between, because the effect must be immediate.
 */
using System.Numerics;
using Rumbo.Engine.Particles;
using Rumbo.Engine.Scenes;

namespace Rumbo.Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly GameHost _host = new();

    public ParticleSystemTests()
    {
        // The builder adds nothing, so the scene starts empty; the test that needs a scene with
        // content registers it under number 1.
        _host.Scenes.Register(new SceneDefinition(0, "Particles", _ => { }));
        _host.Scenes.LoadScene(0);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The setup runs last, so it can override each of these defaults. Ten seconds is longer than
    /// the tests that keep this lifetime run, so in them no particle dies and the count equals the
    /// number emitted.
    /// </summary>
    private ParticleSystem System(Action<ParticleSystem>? setup = null)
    {
        var system = new Node("effect").AddComponent<ParticleSystem>();
        system.Seed = 7;
        system.StartLifetime = 10f;
        system.RateOverTime = 0f;
        setup?.Invoke(system);
        return system;
    }

    [Theory]
    [InlineData(30f, 1f, 30)]
    [InlineData(12f, 0.5f, 6)]
    [InlineData(0f, 1f, 0)]
    public void A_playing_system_emits_its_rate_over_game_time(float rate, float seconds, int expected)
    {
        var system = System(s => s.RateOverTime = rate);
        system.Play();

        // No particle dies in this time, so the count is rate times seconds: 12 a second over 0.5
        // s gives 6.
        _host.RunSeconds(seconds);

        Assert.Equal(expected, system.ParticleCount);
    }

    [Fact]
    public void Emission_follows_game_time_so_a_zero_time_scale_freezes_it()
    {
        var system = System(s => s.RateOverTime = 60f);
        system.Play();
        // Frames still run at this scale but carry no game time. Nothing is emitted, yet the
        // system must still count as playing, since a pause is not a stop.
        _host.Time.TimeScale = 0f;

        _host.RunSeconds(1f);

        Assert.Equal(0, system.ParticleCount);
        Assert.True(system.IsPlaying);
    }

    [Fact]
    public void Bursts_fire_at_their_time_in_every_cycle()
    {
        var system = System(s =>
        {
            s.Duration = 1f;
            s.Bursts = [new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 10)];
        });

        system.Play();
        // The burst at time 0 fires inside Play, before any frame has run.
        Assert.Equal(5, system.ParticleCount);

        // The reads fall at 0.45, 0.55, 1.05 and 1.55 s, each 0.05 s away from a burst so that
        // rounding of the time cannot decide the result. The totals go 5, then 15 with the burst
        // at 0.5, 20 with the second cycle's first burst and 30 with its second.
        _host.RunSeconds(0.45f);
        Assert.Equal(5, system.ParticleCount);
        _host.RunSeconds(0.1f);
        Assert.Equal(15, system.ParticleCount);
        _host.RunSeconds(0.5f);
        Assert.Equal(20, system.ParticleCount);
        _host.RunSeconds(0.5f);
        Assert.Equal(30, system.ParticleCount);
    }

    [Fact]
    public void A_system_that_does_not_loop_stops_after_one_cycle_and_play_while_playing_does_nothing()
    {
        var system = System(s =>
        {
            s.Loop = false;
            s.Duration = 0.5f;
            s.StartLifetime = 0.2f;
            s.Bursts = [new ParticleBurst(0f, 3)];
        });

        system.Play();
        // Were this call to restart the cycle, the burst at 0 would fire again and the count would
        // be 6.
        system.Play();
        Assert.Equal(3, system.ParticleCount);

        // At 0.4 s the particles, which live 0.2 s, are gone while the cycle of 0.5 s still runs,
        // so IsPlaying does not depend on live particles. At 0.6 s the cycle is over too, and
        // IsAlive turns false.
        _host.RunSeconds(0.4f);
        Assert.True(system.IsPlaying);
        Assert.Equal(0, system.ParticleCount);
        _host.RunSeconds(0.2f);
        Assert.False(system.IsPlaying);
        Assert.False(system.IsAlive);

        // A finished system starts a new cycle from time 0, so its first burst fires once more.
        system.Play();
        Assert.Equal(3, system.ParticleCount);
    }

    [Fact]
    public void Stop_ends_emission_while_live_particles_run_out_their_lives()
    {
        var system = System(s =>
        {
            s.RateOverTime = 60f;
            s.StartLifetime = 0.5f;
        });
        system.Play();
        _host.RunSeconds(0.25f);
        // The count is taken from the system rather than worked out. No particle is older than
        // 0.25 s of its 0.5 s, so one more frame neither kills any nor, once stopped, adds any.
        var live = system.ParticleCount;

        system.Stop();
        Assert.False(system.IsPlaying);
        _host.RunFrame();
        Assert.Equal(live, system.ParticleCount);
        Assert.True(system.IsAlive);

        // Half a second is a whole lifetime, so even the particle emitted last before the stop has
        // died.
        _host.RunSeconds(0.5f);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsAlive);

        system.Play();
        _host.RunSeconds(0.1f);
        // With clear the live particles go at once; no frame runs before the count is read.
        system.Stop(clear: true);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime()
    {
        var system = System(s => s.StartLifetime = 0.5f);
        // Emit works without Play. All ten are born together, so they are all present at 0.45 s
        // and all gone at 0.55 s.
        system.Emit(10);

        _host.RunSeconds(0.45f);
        Assert.Equal(10, system.ParticleCount);
        _host.RunSeconds(0.1f);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void The_pool_caps_live_particles_and_drops_the_rest()
    {
        var system = System(s => s.MaxParticles = 8);

        system.Emit(20);
        Assert.Equal(8, system.ParticleCount);

        system.Play();
        // This rate would bring 300 particles in half a second, and none of the first eight dies
        // in that time, so the pool stays full throughout.
        system.RateOverTime = 600f;
        _host.RunSeconds(0.5f);
        Assert.Equal(8, system.ParticleCount);

        // Lowering the cap below the live count cuts the particles at once, without a frame.
        system.MaxParticles = 3;
        Assert.Equal(3, system.Particles.Length);
    }

    [Fact]
    public void Gravity_speed_and_lifetime_curves_shape_each_particle()
    {
        var system = System(s =>
        {
            s.StartSpeed = 0f;
            s.StartLifetime = 1f;
            s.StartSize = 0.4f;
            s.StartColor = new Color(200, 100, 50);
            s.Gravity = new Vector3(0, -2, 0);
            s.SizeOverLifetime = new ValueRange(1f, 0f);
            s.ColorOverLifetime = new ColorRange(Color.White, Color.White.WithAlpha(0f));
        });
        // The particle starts at the node's place and without speed, so X must stay 3, and 1 minus
        // Y is the distance fallen.
        system.Node.LocalPosition = new Vector3(3, 1, 0);

        system.Emit(1);
        _host.RunSeconds(0.5f);

        var p = system.Particles[0];

        // Semi-implicit steps land a little below ½ g t² = 0.25.
        Assert.Equal(3f, p.Position.X, 4);
        Assert.InRange(1f - p.Position.Y, 0.25f, 0.27f);
        // Half of the one-second life has passed, so both curves stand midway: size 0.4 times 0.5
        // is 0.2, and alpha is about half of 255, or 127. The white of the curve leaves the start
        // colour's red, green and blue unchanged.
        Assert.Equal(0.2f, p.Size, 2);
        Assert.Equal((200, 100, 50), (p.Color.R, p.Color.G, p.Color.B));
        Assert.InRange(p.Color.A, 125, 131);
        Assert.InRange(p.NormalizedAge, 0.49f, 0.51f);
    }

    [Theory]
    [InlineData(SimulationSpace.World, 0f)]
    [InlineData(SimulationSpace.Local, 5f)]
    public void World_space_particles_stay_behind_when_the_node_moves_and_local_ones_follow(SimulationSpace space, float expectedShift)
    {
        var system = System(s =>
        {
            s.SimulationSpace = space;
            s.StartSpeed = 0f;
        });
        system.Emit(1);
        // The stored position is in simulation space, so it is taken to world space before it is
        // compared. The matrix must be read again after the move, as in local space it follows the
        // node.
        var before = Vector3.Transform(system.Particles[0].Position, system.SimulationToWorld);

        system.Node.LocalPosition = new Vector3(5, 0, 0);
        _host.RunFrame();

        var after = Vector3.Transform(system.Particles[0].Position, system.SimulationToWorld);
        // With no start speed the particle itself stands still, so any shift comes from the node:
        // 0 in world space, the full 5 in local space.
        Assert.Equal(expectedShift, after.X - before.X, 4);
    }

    [Fact]
    public void A_cone_emits_within_its_angle_around_the_node_forward_axis()
    {
        var system = System(s =>
        {
            s.Shape = ParticleShape.Cone;
            s.ConeAngle = 20f;
            s.ShapeRadius = 0.1f;
            s.StartSpeed = 2f;
        });

        // Turned so that its forward axis points up, as a dust puff faces the sky.
        system.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        system.Emit(200);

        // The turn of -90 degrees about X carries +Z to +Y, so the Y of a unit velocity is the
        // cosine of its angle from the cone's axis. A larger angle gives a smaller cosine, hence
        // the lower limit, cos 20° or about 0.94, less a little for rounding.
        var cosLimit = MathF.Cos(20f * MathF.PI / 180f) - 1e-4f;
        // Holds the smallest cosine seen, which is the widest angle; 1 stands for no spread at
        // all.
        var widest = 1f;
        foreach (var p in system.Particles)
        {
            var direction = Vector3.Normalize(p.Velocity);
            Assert.True(direction.Y >= cosLimit, $"direction {direction} leaves the cone");
            // No frame has run, so this is still the start position. Its distance from the Y axis
            // must lie within the shape radius of 0.1, with a margin for rounding.
            Assert.True(new Vector2(p.Position.X, p.Position.Z).Length() <= 0.1001f);
            widest = MathF.Min(widest, direction.Y);
        }

        // At least one of the 200 directions must lean more than 10 degrees; without this, a
        // system that emits only straight along the axis would pass.
        Assert.True(widest < MathF.Cos(10f * MathF.PI / 180f), "the spread fills the cone");
    }

    [Fact]
    public void A_sphere_emits_from_inside_its_radius_moving_outwards()
    {
        var system = System(s =>
        {
            s.Shape = ParticleShape.Sphere;
            s.ShapeRadius = 0.5f;
        });
        system.Emit(100);

        foreach (var p in system.Particles)
        {
            Assert.True(p.Position.Length() <= 0.5001f);
            // A dot product that is not negative means the velocity does not point back to the
            // centre, which is the origin because the node was never moved.
            Assert.True(Vector3.Dot(p.Position, p.Velocity) >= 0f);
        }
    }

    [Fact]
    public void Play_on_awake_starts_the_system_when_its_node_wakes_and_deactivation_clears_it()
    {
        var template = Node.CreateTemplate("puff");
        var effect = template.AddComponent<ParticleSystem>();
        effect.PlayOnAwake = true;
        effect.Bursts = [new ParticleBurst(0f, 4)];

        // The copy wakes inside Instantiate and fires its burst at time 0 there, so its four
        // particles exist before any frame. The template never wakes, so its own component stays
        // stopped.
        var copy = Node.Instantiate(template).GetComponent<ParticleSystem>()!;
        Assert.True(copy.IsPlaying);
        Assert.Equal(4, copy.ParticleCount);
        Assert.False(effect.IsPlaying);

        copy.Node.SetActive(false);
        Assert.Equal(0, copy.ParticleCount);
        Assert.False(copy.IsPlaying);
    }

    [Fact]
    public void A_system_played_while_its_scene_is_built_keeps_playing_once_the_scene_wakes()
    {
        ParticleSystem? effect = null;
        _host.Scenes.Register(new SceneDefinition(1, "Built", _ =>
        {
            effect = new Node("smoke").AddComponent<ParticleSystem>();
            effect.RateOverTime = 60f;
            // Play is called while LoadScene is still building, before the node wakes; the waking
            // must not reset the system.
            effect.Play();
        }));

        _host.Scenes.LoadScene(1);
        _host.RunSeconds(0.5f);

        Assert.True(effect!.IsPlaying);
        // 60 a second over 0.5 s gives 30. Fewer would mean that emission began late or was lost
        // when the scene woke.
        Assert.Equal(30, effect.ParticleCount);
    }

    [Fact]
    public void A_steady_stream_allocates_nothing_per_frame()
    {
        var system = System(s =>
        {
            s.RateOverTime = 300f;
            s.StartLifetime = 1f;
            s.Gravity = new Vector3(0, -1, 0);
            s.SizeOverLifetime = new ValueRange(1f, 0f);
            s.ColorOverLifetime = new ColorRange(Color.White, Color.Clear);
        });
        system.Play();
        // Two seconds is twice the lifetime, so births and deaths balance before the measuring
        // starts, at about 300 a second times 1 s, or 300 alive.
        _host.RunSeconds(2f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.RunFrames(300);
        // The counter covers the current thread only, and it is read before the assertions, which
        // may allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.InRange(system.ParticleCount, 280, 320);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_stream_that_thickens_after_play_allocates_nothing_as_it_grows()
    {
        // Crumbs start at no rate when the crushable appears and follow the crush value up later.
        var system = System(s =>
        {
            s.MaxParticles = 120;
            s.StartLifetime = 0.7f;
        });
        // Play comes before the first reading and the rate is still zero, so the whole growth of
        // the live count falls inside the measured frames.
        system.Play();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 120; frame++)
        {
            // The rate climbs from 0 to 238 a second. Above 200, lives of 0.7 s would keep over
            // 140 alive, so the cap of 120 is reached by the end.
            system.RateOverTime = frame * 2f;
            _host.RunFrame();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(120, system.ParticleCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_burst_fired_long_after_the_system_appeared_allocates_nothing()
    {
        // A splash that a jelly plays mid-approach, seconds after it was spawned.
        var system = System(s =>
        {
            s.Loop = false;
            s.MaxParticles = 50;
            s.Bursts = [new ParticleBurst(0f, 50)];
        });
        // The system sits idle through these frames, so what it needs for 50 particles must be in
        // place before Play, which is itself measured.
        _host.RunFrames(2);

        var before = GC.GetAllocatedBytesForCurrentThread();
        system.Play();
        _host.RunFrames(10);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(50, system.ParticleCount);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(Work.Play)]
    [InlineData(Work.Emit)]
    [InlineData(Work.Rate)]
    public void A_system_that_sat_with_nothing_to_do_moves_and_emits_as_a_new_one_once_given_work(Work work)
    {
        // The host passes over a system with nothing alive that is stopped, or loops with nothing to emit (a
        // crushable's crumbs before the wheel presses it); the work it is given later in a frame's update must
        // still run in that frame's late update, from where it would have stood.
        void Setup(ParticleSystem s)
        {
            // For Rate the system already plays, but with no rate and no bursts, so it has nothing
            // to emit. In the other two cases it is stopped, with a rate and a burst ready for
            // Play.
            s.RateOverTime = work == Work.Rate ? 0f : 20f;
            s.StartSpeed = new ValueRange(1f, 3f);
            s.Shape = ParticleShape.Sphere;
            s.ShapeRadius = 0.5f;
            s.Gravity = new Vector3(0f, -2f, 0f);
            s.Bursts = work == Work.Rate ? [] : [new ParticleBurst(0f, 4)];
            if (work == Work.Rate)
            {
                s.Play();
            }
        }

        var sitting = System(Setup);
        // Only the first system sits through these frames; the second is created after them. Both
        // get the same seed from the helper, so their random draws should match.
        _host.RunFrames(30);
        var fresh = System(Setup);
        new Node("player").AddComponent(new GivesWorkInItsUpdate([sitting, fresh], work));

        _host.RunFrames(12);

        Assert.True(sitting.ParticleCount > 0);
        // Compared without tolerance: the same count, order and values. A frame that the idle
        // system missed or gained would show in its positions and ages.
        Assert.Equal(fresh.Particles.ToArray(), sitting.Particles.ToArray());
    }

    [Fact]
    public void A_system_whose_particles_ran_out_plays_again_as_the_first_time()
    {
        var system = System(s =>
        {
            s.Loop = false;
            s.Duration = 0.2f;
            s.StartLifetime = 0.25f;
            s.Bursts = [new ParticleBurst(0f, 6)];
        });
        system.Play();
        _host.RunSeconds(1f);
        Assert.Equal(0, system.ParticleCount);
        // More frames with nothing alive and nothing playing, so that the system is idle when Play
        // comes.
        _host.RunFrames(20);

        system.Play();
        _host.RunFrames(6);

        Assert.Equal(6, system.ParticleCount);
        // Each particle must have aged by exactly the six frames run since Play: neither the idle
        // time nor a skipped first frame may show in its age.
        Assert.All(system.Particles.ToArray(), p => Assert.Equal(6 * _host.Time.DeltaTime, p.Age, 4));
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method, which C# does not allow to be
    /// less accessible than the method.
    /// </summary>
    public enum Work
    {
        Play,
        Emit,
        Rate,
    }

    /// <summary>
    /// Hands the same work to all the given systems during one Update, so that they receive it at
    /// the same point of the same frame.
    /// </summary>
    private sealed class GivesWorkInItsUpdate(ParticleSystem[] systems, Work work) : Component
    {
        private bool _done;

        protected internal override void Update()
        {
            if (_done)
            {
                return;
            }

            // The work is given once only; a repeated Emit would add five more particles in every
            // frame.
            _done = true;
            foreach (var system in systems)
            {
                switch (work)
                {
                    case Work.Play:
                        system.Play();
                        break;
                    case Work.Emit:
                        system.Emit(5);
                        break;
                    default:
                        // The system is already playing at rate 0 here, so raising the rate is all
                        // that starts its emission.
                        system.RateOverTime = 25f;
                        break;
                }
            }
        }
    }

    [Fact]
    public void Copies_of_one_template_emit_each_their_own_particles()
    {
        var template = Node.CreateTemplate("puff");
        var original = template.AddComponent<ParticleSystem>();
        original.Seed = 3;
        original.RateOverTime = 0f;
        original.StartLifetime = 5f;
        original.Shape = ParticleShape.Sphere;
        original.ShapeRadius = 1f;
        original.Bursts = [new ParticleBurst(0f, 8)];

        // Both copies carry the template's seed of 3, yet they must not draw the same numbers, or
        // two puffs side by side would look alike. Each also counts its own eight particles,
        // whichever is played first.
        var first = Node.Instantiate(template).GetComponent<ParticleSystem>()!;
        var second = Node.Instantiate(template).GetComponent<ParticleSystem>()!;
        first.Play();
        second.Play();

        Assert.Equal(8, first.ParticleCount);
        Assert.Equal(8, second.ParticleCount);
        Assert.NotEqual(first.Particles[0].Position, second.Particles[0].Position);
    }

    [Fact]
    public void A_copy_emits_the_same_particles_whether_it_is_made_at_once_or_after_other_systems_drew_their_seeds()
    {
        // Both templates exist before any copy is made, and they have the same seed and settings,
        // so their first copies are expected to match.
        var early = Puff();
        var late = Puff();

        var madeAtOnce = Node.Instantiate(early).GetComponent<ParticleSystem>()!;
        madeAtOnce.Play();
        // Read straight after Play, with no frame between, just as the late copy is read below.
        var expected = new Vector3[madeAtOnce.ParticleCount];
        for (var i = 0; i < expected.Length; i++)
        {
            expected[i] = madeAtOnce.Particles[i].Position;
        }

        // Five unrelated systems and five more copies of the early template come in between. Were
        // the draws taken from a counter that all systems share, the late copy would differ.
        for (var i = 0; i < 5; i++)
        {
            new Node("other " + i).AddComponent<ParticleSystem>();
            Node.Instantiate(early);
        }

        _host.RunFrames(10);
        var madeLater = Node.Instantiate(late).GetComponent<ParticleSystem>()!;
        madeLater.Play();

        Assert.Equal(8, madeLater.ParticleCount);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], madeLater.Particles[i].Position);
        }
    }

    /// <summary>
    /// Each call gives a separate template with identical settings; the burst at time 0 makes eight
    /// particles available as soon as a copy is played.
    /// </summary>
    private static Node Puff()
    {
        var template = Node.CreateTemplate("puff");
        var system = template.AddComponent<ParticleSystem>();
        system.Seed = 3;
        system.RateOverTime = 0f;
        system.StartLifetime = 5f;
        system.Shape = ParticleShape.Sphere;
        system.ShapeRadius = 1f;
        system.Bursts = [new ParticleBurst(0f, 8)];
        return template;
    }
}
