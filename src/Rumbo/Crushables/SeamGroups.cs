using System.Numerics;
using System.Runtime.CompilerServices;
using Rumbo.Engine.Rendering;

namespace Rumbo.Crushables;

/// <summary>
/// For every vertex of a mesh, the vertices whose rest positions lie within a small distance of it, so that
/// vertices duplicated along seams can be moved together. Worked out once per template mesh and shared by all
/// its copies; the lookup uses a grid of cells as wide as the distance, so it costs little even for big meshes.
/// </summary>
internal sealed class SeamGroups
{
    public const float DISTANCE = 0.01f;

    private static readonly ConditionalWeakTable<Mesh, SeamGroups> BY_MESH = new();

    private readonly int[] _starts;
    private readonly int[] _members;

    private SeamGroups(int[] starts, int[] members)
    {
        _starts = starts;
        _members = members;
    }

    public static SeamGroups Of(Mesh mesh) => BY_MESH.GetValue(mesh, static m => Build(m.Vertices));

    /// <summary>The vertices within <see cref="DISTANCE"/> of vertex <paramref name="index"/>, itself included.</summary>
    public ReadOnlySpan<int> Near(int index) => _members.AsSpan(_starts[index], _starts[index + 1] - _starts[index]);

    internal static SeamGroups Build(ReadOnlySpan<Vector3> positions)
    {
        var cells = new Dictionary<(int, int, int), List<int>>();
        for (var i = 0; i < positions.Length; i++)
        {
            var key = Cell(positions[i]);
            if (!cells.TryGetValue(key, out var list))
            {
                list = new List<int>(1);
                cells[key] = list;
            }

            list.Add(i);
        }

        var starts = new int[positions.Length + 1];
        var members = new List<int>(positions.Length);
        for (var i = 0; i < positions.Length; i++)
        {
            starts[i] = members.Count;
            var (cx, cy, cz) = Cell(positions[i]);
            for (var x = cx - 1; x <= cx + 1; x++)
            {
                for (var y = cy - 1; y <= cy + 1; y++)
                {
                    for (var z = cz - 1; z <= cz + 1; z++)
                    {
                        if (!cells.TryGetValue((x, y, z), out var list))
                        {
                            continue;
                        }

                        foreach (var j in list)
                        {
                            if (Vector3.Distance(positions[i], positions[j]) < DISTANCE)
                            {
                                members.Add(j);
                            }
                        }
                    }
                }
            }
        }

        starts[positions.Length] = members.Count;
        return new SeamGroups(starts, members.ToArray());
    }

    private static (int, int, int) Cell(Vector3 p) =>
        ((int)MathF.Floor(p.X / DISTANCE), (int)MathF.Floor(p.Y / DISTANCE), (int)MathF.Floor(p.Z / DISTANCE));
}
