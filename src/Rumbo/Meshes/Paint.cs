using System.Numerics;
using Rumbo.Engine;

namespace Rumbo.Meshes;

/// <summary>
/// How a part is coloured: one colour, or a function of the part-local position (stripes, layers, sprinkles).
/// Evaluated only while a mesh is built, never per frame.
/// </summary>
public readonly struct Paint
{
    private readonly Color _solid;
    private readonly Func<Vector3, Color>? _function;
    private readonly bool _inLookSpace;

    private Paint(Color solid, Func<Vector3, Color>? function, bool inLookSpace)
    {
        _solid = solid;
        _function = function;
        _inLookSpace = inLookSpace;
    }

    public static implicit operator Paint(Color color) => new(color, null, false);

    /// <summary>A colour chosen per vertex from its position in the part's own space.</summary>
    public static Paint By(Func<Vector3, Color> function) => new(default, function, false);

    /// <summary>A colour chosen per vertex from its place in the whole look, so a pattern runs across parts.</summary>
    public static Paint ByPlace(Func<Vector3, Color> function) => new(default, function, true);

    /// <summary>The colour of a vertex at <paramref name="partPosition"/> in its part, <paramref name="lookPosition"/> in the look.</summary>
    public Color At(Vector3 partPosition, Vector3 lookPosition) =>
        _function == null ? _solid : _function(_inLookSpace ? lookPosition : partPosition);

    public Color At(Vector3 partPosition) => At(partPosition, partPosition);
}
