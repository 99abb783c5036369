/*
 * Checks how rigid bodies fall, settle, slide, spin, sleep and wake when the host runs whole
 * frames. Tests place bodies with the fixture's helpers, set velocities, forces or flags, advance
 * the host and compare the outcome with a range or a value worked out by hand. The hand-worked
 * values rest on one physics step of 1/60 s per frame and on a ball of mass 1 unless a test sets
 * another. Resting heights allow a small overlap, since contacts settle slightly below or above
 * exact touch.
 */
using System.Numerics;
using Rumbo.Engine.Physics;

namespace Rumbo.Engine.Tests.Physics;

public sealed class RigidbodyTests : PhysicsFixture
{
    [Fact]
    public void A_ball_falls_onto_the_road_rests_on_its_top_and_falls_asleep()
    {
        Ground();
        var ball = Ball(new Vector3(0, 3, 0));

        Host.RunFrames(10);
        Assert.True(ball.Node.Position.Y < 3f - 0.1f, "gravity pulls the ball down");
        Assert.True(ball.Velocity.Y < 0);

        Host.RunSeconds(4f);
        // The road's top is at 0, so a ball of radius 0.5 rests with its centre at 0.5, give or
        // take a slight sink or gap.
        Assert.InRange(ball.Node.Position.Y, 0.5f - 0.02f, 0.5f + 0.01f);
        Assert.True(ball.IsSleeping);
        // Exactly zero, not merely small: a sleeping body must keep no leftover speed.
        Assert.Equal(Vector3.Zero, ball.Velocity);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(25f)]
    [InlineData(45f)]
    public void A_dropped_crate_settles_flat_on_a_face_whatever_its_start_angle(float degrees)
    {
        Ground();
        // The axis leans from Z towards X, so a tilted crate comes down on a corner instead of a
        // whole edge. It is normalized because the quaternion is built from a unit axis.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.3f, 0, 1)), degrees * MathF.PI / 180f);
        var crate = Crate(new Vector3(0, 2, 0), new Vector3(1, 0.6f, 0.8f), tilt);

        Host.RunSeconds(6f);

        // The crate's own Y axis in world space. A largest component above 0.99 puts it within
        // about 8 degrees of a world axis, pointing either way.
        var up = Vector3.TransformNormal(Vector3.UnitY, crate.Node.LocalToWorld);
        var lowest = float.MaxValue;
        // Each loop takes -1 and 1, which visits the eight corners at half the crate's size; the
        // lowest must touch the road at y = 0.
        for (var x = -1; x <= 1; x += 2)
        {
            for (var y = -1; y <= 1; y += 2)
            {
                for (var z = -1; z <= 1; z += 2)
                {
                    lowest = MathF.Min(lowest, crate.Node.TransformPoint(new Vector3(x * 0.5f, y * 0.3f, z * 0.4f)).Y);
                }
            }
        }

        Assert.InRange(lowest, -0.03f, 0.01f);
        var flat = MathF.Max(MathF.Abs(up.X), MathF.Max(MathF.Abs(up.Y), MathF.Abs(up.Z)));
        Assert.True(flat > 0.99f, $"the crate lies on a face (largest up component {flat})");
        Assert.True(crate.IsSleeping);
    }

    [Fact]
    public void A_bouncy_ball_bounces_lower_each_time_then_settles()
    {
        Ground();
        var ball = Ball(new Vector3(0, 5, 0), bounciness: 0.8f);
        var peaks = new List<float>();
        var rising = false;
        var last = ball.Node.Position.Y;
        // 900 frames, 15 seconds, long enough for the bounces to die out before the final height
        // is checked.
        for (var frame = 0; frame < 60 * 15; frame++)
        {
            Host.RunFrame();
            var y = ball.Node.Position.Y;
            // A peak is the last height before the ball turns from rising to falling. The release
            // at 5 isn't counted, since rising starts false.
            if (rising && y < last)
            {
                peaks.Add(last);
            }

            rising = y > last;
            last = y;
        }

        Assert.True(peaks.Count >= 3, $"the ball bounced {peaks.Count} times");
        // If 0.8 of the impact speed came back, the centre would reach 0.5 + 4.5 × 0.64 = 3.38, so
        // the bound of 2 leaves room for losses.
        Assert.True(peaks[0] > 2f, $"the first bounce reaches {peaks[0]}");
        for (var i = 1; i < peaks.Count; i++)
        {
            Assert.True(peaks[i] < peaks[i - 1]);
        }

        Assert.InRange(ball.Node.Position.Y, 0.48f, 0.51f);
    }

    /// <summary>
    /// At 200 units a second the ball covers 3.33 in one step, far more than the slab's 0.05 plus
    /// its own 0.4 across. Looking for overlap only at the end of each step would miss the road.
    /// </summary>
    [Theory]
    [InlineData(20f, 0.2f)]
    [InlineData(80f, 0.2f)]
    [InlineData(200f, 0.05f)]
    public void A_fast_ball_does_not_pass_through_a_thin_road(float speed, float thickness)
    {
        Ground(thickness);
        var ball = Ball(new Vector3(0, 3, 0), radius: 0.2f);
        ball.Velocity = new Vector3(0, -speed, 0);

        Host.RunSeconds(2f);

        Assert.True(ball.Node.Position.Y > 0f, $"the ball ended at {ball.Node.Position.Y}");
    }

    [Fact]
    public void A_crate_thrown_along_the_road_slides_to_a_stop_by_friction()
    {
        Ground(length: 200f);
        // Half of its 0.5 height puts the crate on the road from the start, so it slides without a
        // drop.
        var crate = Crate(new Vector3(0, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        crate.Velocity = new Vector3(4, 0, 0);

        Host.RunSeconds(4f);

        // Without friction it would travel 4 × 4 = 16. The lower bound shows that it did slide
        // before it stopped.
        Assert.InRange(crate.Node.Position.X, 0.5f, 4f);
        Assert.True(crate.Velocity.Length() < 0.05f);
        Assert.InRange(crate.Node.Position.Y, 0.22f, 0.26f);
    }

    [Fact]
    public void An_impulse_changes_velocity_by_impulse_over_mass_and_an_off_centre_one_also_spins()
    {
        var body = Ball(new Vector3(0, 10, 0));
        body.UseGravity = false;
        // The new mass must reach the inertia too: 2/5 × 2 × 0.5² = 0.2, twice that of a ball of
        // mass 1.
        body.Mass = 2f;

        body.AddImpulse(new Vector3(4, 0, 0));
        // No frame has run: an impulse acts on the velocity at once, 4 / 2 = 2. Through the centre
        // it adds no spin.
        Assert.Equal(new Vector3(2, 0, 0), body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);

        body.AddImpulseAtPosition(new Vector3(1, 0, 0), body.Node.Position + new Vector3(0, 0.5f, 0));
        // The off-centre impulse moves the body as a central one would, adding 1 / 2 to the 2 it
        // had.
        Assert.Equal(2.5f, body.Velocity.X, 4);

        // r × J = (0, 0.5, 0) × (1, 0, 0) = (0, 0, -0.5); a solid ball of mass 2, radius 0.5 has I = 0.2.
        Assert.Equal(new Vector3(0, 0, -2.5f), body.AngularVelocity);
    }

    [Fact]
    public void Angular_velocity_turns_the_node_and_is_held_under_its_limit()
    {
        var body = Ball(new Vector3(0, 10, 0));
        body.UseGravity = false;
        // With no drag, π radians a second for half a second is a quarter turn about Y, which
        // carries the node's Z axis onto X.
        body.AngularDrag = 0f;
        body.AngularVelocity = new Vector3(0, MathF.PI, 0);

        Host.RunSeconds(0.5f);

        var forward = Vector3.TransformNormal(Vector3.UnitZ, body.Node.LocalToWorld);
        Assert.Equal(1f, forward.X, 2);
        Assert.Equal(0f, forward.Z, 2);

        body.AngularVelocity = new Vector3(300, 0, 0);
        // The frame is needed before the check, as the limit is looked for after a step and not
        // straight after the assignment.
        Host.RunFrame();
        Assert.Equal(Rigidbody.DEFAULT_MAX_ANGULAR_VELOCITY, body.AngularVelocity.Length(), 3);
    }

    [Fact]
    public void Forces_last_one_step_drag_slows_and_gravity_off_leaves_the_body_floating()
    {
        var body = Ball(new Vector3(0, 10, 0));
        body.UseGravity = false;

        body.AddForce(new Vector3(60, 0, 0));
        Host.RunFrame();
        // A force of 60 on mass 1 over 1/60 s gives a speed of 1.
        Assert.Equal(1f, body.Velocity.X, 3);
        Host.RunFrame();
        // The second frame adds nothing; a force that was kept would have made this 2.
        Assert.Equal(1f, body.Velocity.X, 3);
        Assert.Equal(10f, body.Node.Position.Y, 4);

        body.Drag = 2f;
        Host.RunSeconds(1f);
        // Drag 2 over one second leaves roughly e^-2 = 0.135 of the speed, well inside the range.
        Assert.InRange(body.Velocity.X, 0.05f, 0.3f);
    }

    [Fact]
    public void A_torque_spins_a_ball_by_torque_over_inertia_for_one_step()
    {
        var body = Ball(new Vector3(0, 10, 0));
        body.UseGravity = false;
        body.AngularDrag = 0f;

        body.AddTorque(new Vector3(0, 0.6f, 0));
        // Two frames, so that a torque kept past its step would show as 0.2 instead of 0.1.
        Host.RunFrames(2);

        // A solid ball of mass 1 and radius 0.5 has I = 0.1: 0.6 / 0.1 × 1/60 s.
        Assert.Equal(0.1f, body.AngularVelocity.Y, 4);
    }

    [Fact]
    public void Bodies_tumbling_and_resting_on_the_road_allocate_nothing_per_frame()
    {
        Ground(length: 100f);
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 10; i++)
        {
            bodies.Add(i % 2 == 0
                ? Crate(new Vector3(i * 1.5f, 1 + i, 0), new Vector3(0.6f))
                : Ball(new Vector3(i * 1.5f, 1 + i, 0), 0.3f));
        }

        // Warm-up: whatever is allocated once, on first use or first contact, happens before
        // counting starts.
        Host.RunSeconds(1f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 300; frame++)
        {
            // A kick each 60 frames keeps bodies moving and landing, so the count covers active
            // steps and not only sleep. Walking a List with foreach allocates nothing itself.
            if (frame % 60 == 0)
            {
                foreach (var body in bodies)
                {
                    body.AddImpulse(new Vector3(0.5f, 3f, 0));
                }
            }

            Host.RunFrame();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty measurement: bodies must be in contact, or all have come to
        // rest.
        Assert.True(World.ContactCount > 0 || bodies.TrueForAll(b => b.IsSleeping));
    }

    [Fact]
    public void A_kinematic_body_is_not_moved_by_gravity_and_holds_up_others()
    {
        var platform = Crate(new Vector3(0, 0, 0), new Vector3(4, 0.5f, 4));
        platform.IsKinematic = true;
        var ball = Ball(new Vector3(0, 2, 0));

        Host.RunSeconds(3f);

        Assert.Equal(Vector3.Zero, platform.Node.Position);
        // The platform's top is at 0.25, so the ball's centre rests at 0.25 + 0.5 = 0.75.
        Assert.InRange(ball.Node.Position.Y, 0.73f, 0.76f);
    }

    [Fact]
    public void A_sleeping_body_wakes_and_falls_when_the_block_under_it_goes_away()
    {
        var ground = Ground();
        var ball = Ball(new Vector3(0, 1, 0));
        Host.RunSeconds(3f);
        Assert.True(ball.IsSleeping);

        // The ball is asleep at this point, so losing its support has to wake it; otherwise it
        // would hang in the air.
        ground.Node.SetActive(false);
        Host.RunSeconds(0.5f);

        Assert.False(ball.IsSleeping);
        Assert.True(ball.Node.Position.Y < 0f);
    }

    [Fact]
    public void A_ball_hitting_a_resting_crate_wakes_and_pushes_it()
    {
        Ground(length: 100f);
        var crate = Crate(new Vector3(0, 0.5f, 0), Vector3.One);
        Host.RunSeconds(2f);
        Assert.True(crate.IsSleeping);

        // Added only once the crate sleeps. The gap between their surfaces is 3 - 0.5 - 0.5 = 2,
        // which 8 units a second closes in about a quarter of a second.
        var ball = Ball(new Vector3(-3, 0.5f, 0));
        ball.Mass = 3f;
        ball.Velocity = new Vector3(8, 0, 0);
        Host.RunSeconds(1f);

        Assert.True(crate.Node.Position.X > 0.3f, $"the crate moved to {crate.Node.Position.X}");
        // The ball stays on its own side, so the crate was pushed and not passed through.
        Assert.True(ball.Node.Position.X < crate.Node.Position.X);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void A_row_of_resting_crates_that_touch_settles_and_stays_asleep(int crates)
    {
        Ground(length: 100f);
        var row = new List<Rigidbody>();
        for (var i = 0; i < crates; i++)
        {
            // Edge to edge, as the road's crushables stand, each touching the next within the contact margin, and
            // dropped from different heights, so they come to rest at different times.
            row.Add(Crate(new Vector3(i * 1.005f, 0.5f + (0.4f * (i % 2)), 0), Vector3.One));
        }

        Host.RunSeconds(3f);
        var awakeSteps = 0;
        var stepsBefore = World.StepCount;
        for (var frame = 0; frame < 300; frame++)
        {
            Host.RunFrame();
            // Counts frames in which at least one crate is awake, so a single crate that wakes its
            // neighbours for one step fails the test.
            awakeSteps += row.Exists(b => !b.IsSleeping) ? 1 : 0;
        }

        // Steps must go on while the row sleeps; otherwise zero awake frames would prove nothing.
        Assert.Equal(300, World.StepCount - stepsBefore);
        Assert.Equal(0, awakeSteps);

        // A real push still wakes its neighbour.
        row[0].Velocity = new Vector3(6f, 0f, 0f);
        // At 6 units a second the first crate moves 0.1 in a step, far more than the 0.005 gap to
        // its neighbour.
        Host.RunFrames(3);
        Assert.False(row[1].IsSleeping);
    }

    [Fact]
    public void Bodies_on_ignored_layers_pass_through_each_other()
    {
        Ground();
        var low = Crate(new Vector3(0, 0.5f, 0), Vector3.One);
        var high = Ball(new Vector3(0, 3, 0));
        low.Node.Layer = 3;
        high.Node.Layer = 4;
        World.IgnoreLayerCollision(3, 4);

        Host.RunSeconds(3f);

        // The ball ends at 0.5, on the road, and not at 1.5 on top of the crate. Only the pair 3
        // and 4 is ignored, so both still meet the ground.
        Assert.InRange(high.Node.Position.Y, 0.47f, 0.51f);
        // Asked in the opposite order to the one set: the rule holds for the pair either way
        // round.
        Assert.True(World.GetIgnoreLayerCollision(4, 3));
    }

    [Fact]
    public void A_body_on_a_child_node_of_a_turned_and_moved_parent_falls_in_world_space()
    {
        Ground();
        var parent = new Node("parent")
        {
            LocalPosition = new Vector3(5, 2, 0),
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f),
        };
        var ball = Ball(Vector3.Zero);
        ball.Node.SetParent(parent);
        // Set after SetParent, so that it counts from the parent: one unit along the parent's
        // turned X axis.
        ball.Node.LocalPosition = new Vector3(1, 0, 0);
        var start = ball.Node.Position;

        Host.RunSeconds(3f);

        var end = ball.Node.Position;
        // The fall must be straight down in the world. A mix-up of parent and world axes when the
        // pose is written back would show as drift in X or Z.
        Assert.Equal(start.X, end.X, 2);
        Assert.Equal(start.Z, end.Z, 2);
        Assert.InRange(end.Y, 0.47f, 0.51f);
    }

    [Fact]
    public void The_same_scene_run_twice_ends_in_the_same_place()
    {
        static Vector3 Run()
        {
            using var fixture = new Standalone();
            return fixture.Throw();
        }

        // Compared without tolerance, so the simulation must repeat itself exactly, each run in a
        // host of its own.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_bad_mass_is_refused_with_a_log_line()
    {
        var body = Ball(Vector3.Zero);
        var lines = new List<string>();
        // A named function rather than a lambda written twice, because unsubscribing works only
        // with an equal delegate.
        void Listen(Rumbo.Engine.Diagnostics.LogEntry e) => lines.Add(e.Message);
        Rumbo.Engine.Diagnostics.EngineLog.Logged += Listen;
        try
        {
            body.Mass = -1f;
        }
        finally
        {
            // The event is static and outlives the test, so the handler is removed even when the
            // assignment throws.
            Rumbo.Engine.Diagnostics.EngineLog.Logged -= Listen;
        }

        // A refused value leaves the previous mass in place, here the default of 1.
        Assert.Equal(1f, body.Mass);
        Assert.Contains(lines, l => l.Contains("mass -1"));
    }

    /// <summary>
    /// A fixture that a test can create for itself, which gives each run a fresh host apart from
    /// the one the test class already holds.
    /// </summary>
    private sealed class Standalone : PhysicsFixture
    {
        public Vector3 Throw()
        {
            Ground();
            Crate(new Vector3(0, 0.5f, 0), Vector3.One);
            // The offset of 0.1 in Z keeps the throw off the crate's centre line, and the spin set
            // below turns about all three axes, so the run isn't confined to one plane.
            var ball = Ball(new Vector3(-2, 2, 0.1f));
            ball.Velocity = new Vector3(5, 0, 0);
            ball.AngularVelocity = new Vector3(1, 2, 3);
            Host.RunSeconds(3f);
            return ball.Node.Position;
        }
    }
}
