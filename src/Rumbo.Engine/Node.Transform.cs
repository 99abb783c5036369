using System.Numerics;

namespace Rumbo.Engine;

public sealed partial class Node
{
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            InvalidateTransform();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            InvalidateTransform();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            InvalidateTransform();
        }
    }

    /// <summary>Rotation in degrees about X, Y and Z (applied Z, X, then Y), for authoring.</summary>
    public Vector3 LocalEulerAngles
    {
        set => LocalRotation = Quaternion.CreateFromYawPitchRoll(
            value.Y * MathF.PI / 180f, value.X * MathF.PI / 180f, value.Z * MathF.PI / 180f);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale)
                    * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
                // Vectors multiply from the left, so the local matrix acts first: local x 1 under
                // a parent at x 5 with scale 2 lands at 1 * 2 + 5 = 7. Reading the parent's matrix
                // refreshes dirty ancestors first.
                _localToWorld = _parent == null ? local : local * _parent.LocalToWorld;
                _worldDirty = false;
            }

            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            // The inverse is computed on each read; only the forward matrix is cached.
            Matrix4x4.Invert(LocalToWorld, out var inverse);
            return inverse;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        // Undoes the parent's matrix: world x 7 under that parent stores (7 - 5) / 2 = 1.
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // System.Numerics applies the right-hand quaternion first: the local turn, then the parent's.
        get => _parent == null ? _localRotation : _parent.Rotation * _localRotation;
        // The parent's inverse cancels the parent's turn when the getter multiplies it back in.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>The world scale, ignoring any shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);

    /// <summary>
    /// Only rotation applies, so scale and position leave a direction's length unchanged.
    /// </summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) =>
        Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>
    /// Counts the changes to the node's place in the world (its own transform, a parent's, a new parent), so that
    /// what is worked out from the place can be kept until it changes.
    /// </summary>
    internal int TransformStamp { get; private set; }

    private void InvalidateTransform()
    {
        _worldDirty = true;
        TransformStamp++;
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].InvalidateTransform();
        }
    }
}
