/*
 * Holds a box's local size and writes its world shape on request; each accepted size raises
 * ShapeVersion, which makes WorldShape call FillShape again at its next read.
 */
using System.Numerics;
using Rumbo.Engine.Diagnostics;

namespace Rumbo.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned and scaled with its node.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            // NaN passes the negative tests, but it makes the sum non-finite; zero is accepted.
            if (value.X < 0 || value.Y < 0 || value.Z < 0 || !float.IsFinite(value.X + value.Y + value.Z))
            {
                EngineLog.Warning($"BoxCollider on {Node?.Name}: size {value} is not a size; it stays {_size}.");
                return;
            }

            _size = value;
            ShapeVersion++;
        }
    }

    internal override void FillShape(ref ShapeData shape)
    {
        var world = Node.LocalToWorld;
        shape.SetBox(world, Center, _size);
    }
}
