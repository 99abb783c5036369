/*
 * Exercises the deferred bend of a mesh: Defer stores an IMeshBend, and the first read of the data
 * calls its Bend, which writes the vertices. The nested Lift bend counts its runs and raises the
 * vertices by a fixed height, so each test can tell from Runs and Y whether, when and how often a
 * bend was written. Other tests cover which parts a change reports and which bounds can be had
 * while a bend is still owed.
 */
using System.Numerics;
using Rumbo.Engine.Rendering;

namespace Rumbo.Engine.Tests.Rendering;

/// <summary>A bend owed to a mesh is written at the first read of its data, once, and never when nobody reads.</summary>
public sealed class MeshBendTests
{
    [Fact]
    public void An_owed_bend_runs_once_at_the_first_read_of_vertices_normals_or_version()
    {
        var reads = new Func<Mesh, object>[] { m => m.Vertices, m => m.Normals, m => m.Version };
        // Each kind of read gets a fresh mesh, because the first read settles the bend and would
        // hide whether the next kind does so too.
        foreach (var read in reads)
        {
            var mesh = Triangle();
            var version = mesh.Version;
            var lift = new Lift(1f);
            mesh.Defer(lift);
            // Deferring the same bend again must not queue it twice: Y ends at 1, not 2.
            mesh.Defer(lift);

            Assert.True(mesh.OwesBend);
            Assert.Equal(0, lift.Runs);
            _ = read(mesh);
            _ = mesh.Vertices;

            Assert.Equal(1, lift.Runs);
            Assert.False(mesh.OwesBend);
            Assert.Equal(1f, mesh.Vertices[0].Y);
            Assert.NotEqual(version, mesh.Version);
        }
    }

    [Fact]
    public void A_second_owner_has_the_first_bend_written_before_its_own_and_a_dropped_bend_never_runs()
    {
        var mesh = Triangle();
        var first = new Lift(1f);
        var second = new Lift(10f);
        mesh.Defer(first);
        // A different bend forces the first one to be written at once, so first.Runs is 1 before
        // anything is read. The second then adds to that result: 1 + 10 = 11.
        mesh.Defer(second);

        Assert.Equal(1, first.Runs);
        Assert.Equal(11f, mesh.Vertices[0].Y);

        var dropped = new Lift(100f);
        mesh.Defer(dropped);
        mesh.DropOwedBend();
        Assert.Equal(11f, mesh.Vertices[0].Y);
        Assert.Equal(0, dropped.Runs);
    }

    [Fact]
    public void A_change_names_the_parts_it_wrote_and_one_that_does_not_say_is_unnamed()
    {
        var cases = new (string What, Action<Mesh> Change, MeshParts Parts)[]
        {
            ("positions named", m => m.MarkChanged(MeshParts.Positions), MeshParts.Positions),
            ("normals recalculated", m => m.RecalculateNormals(), MeshParts.Normals),
            ("new colours", m => m.Colors = new Color[m.VertexCount], MeshParts.Colors),
            ("a change that does not say", m => m.MarkChanged(), MeshParts.Unnamed),
            ("a bend that names positions", m => m.Defer(new Lift(1f)), MeshParts.Positions),
            ("a bend that says nothing", m => m.Defer(new Lift(1f) { Names = false }), MeshParts.Unnamed),
            ("two changes", m =>
            {
                m.MarkChanged(MeshParts.Positions);
                m.MarkChanged(MeshParts.Uvs);
            }, MeshParts.Positions | MeshParts.Uvs),
        };
        foreach (var (what, change, parts) in cases)
        {
            var mesh = Triangle();
            // Taken before the change, so that ChangedSince covers just this case's change. In the
            // two bend cases nothing reads the mesh in between, so ChangedSince itself must
            // account for the owed bend.
            var sent = mesh.Version;
            change(mesh);

            Assert.True(parts == mesh.ChangedSince(sent), what);
            Assert.Equal(MeshParts.None, mesh.ChangedSince(mesh.Version));
        }
    }

    [Fact]
    public void An_owed_bend_states_its_box_without_bending_and_the_exact_box_follows_the_vertices()
    {
        var mesh = Triangle();
        var lift = new Lift(2f);
        mesh.Defer(lift);

        Assert.True(mesh.TryBoundsWithoutBending(out var min, out var max));
        Assert.Equal(0, lift.Runs);
        // The stated box may be slightly looser than the vertices, by up to 0.01 here, but never
        // tighter. SettledBounds runs the bend and must be exact.
        Assert.InRange(min.Y, 1.99f, 2f);
        Assert.InRange(max.Y, 2f, 2.01f);
        Assert.Equal((new Vector3(0f, 2f, 0f), new Vector3(1f, 2f, 1f)), mesh.SettledBounds());
        Assert.Equal(1, lift.Runs);

        // A bend that can't state its box stays owed until SettledBounds runs it, giving 2 + 1 =
        // 3. After that the written box answers without any bending.
        mesh.Defer(new Lift(1f) { States = false });
        Assert.False(mesh.TryBoundsWithoutBending(out _, out _));
        Assert.True(mesh.OwesBend);
        Assert.Equal(3f, mesh.SettledBounds().Max.Y);
        Assert.True(mesh.TryBoundsWithoutBending(out _, out max));
        Assert.Equal(3f, max.Y);
    }

    private static Mesh Triangle() => new([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 2]);

    private sealed class Lift(float height) : IMeshBend
    {
        public int Runs { get; private set; }

        /// <summary>Whether the bend names the part it writes.</summary>
        public bool Names { get; init; } = true;

        /// <summary>Whether the bend states its box without bending.</summary>
        public bool States { get; init; } = true;

        /// <summary>
        /// Shifts the box of the vertices as last written, so the answer needs no run of Bend. The
        /// out values are filled even when the result is false.
        /// </summary>
        public bool TryBound(Mesh mesh, out Vector3 min, out Vector3 max)
        {
            (min, max) = mesh.WrittenBounds();
            min.Y += height;
            max.Y += height;
            return States;
        }

        public void Bend(Mesh mesh)
        {
            Runs++;
            // The debt must be cleared before Bend is called, since the read of Vertices below
            // would otherwise ask for this same bend again.
            Assert.False(mesh.OwesBend);
            var vertices = mesh.Vertices;
            for (var i = 0; i < vertices.Length; i++)
            {
                vertices[i].Y += height;
            }

            if (Names)
            {
                // Without this call the bend has written vertices but named no part, and the mesh
                // must then report the change as unnamed.
                mesh.MarkChanged(MeshParts.Positions);
            }
        }
    }
}
