using System.Numerics;
using Rumbo.Engine;

namespace Rumbo.World;

/// <summary>
/// Keeps the camera on its pivots: the position eases towards the follow pivot and the view turns towards the
/// look-at pivot, both at rates per second; the shake's offset rides on top of the position.
/// </summary>
internal sealed class CameraFollow : Component
{
    private Node? _followPivot;
    private Node? _lookAtPivot;
    private float _followLerp = 4f;
    private float _lookAtLerp = 6f;
    private Shakeable? _shakable;

    public Node? FollowPivot { get => _followPivot; set => _followPivot = value; }

    public Node? LookAtPivot { get => _lookAtPivot; set => _lookAtPivot = value; }

    public float FollowLerp { get => _followLerp; set => _followLerp = value; }

    public float LookAtLerp { get => _lookAtLerp; set => _lookAtLerp = value; }

    public Shakeable? Shakable { get => _shakable; set => _shakable = value; }

    /// <summary>
    /// The rotation whose forward (+Z) axis points along <paramref name="forward"/> with its up axis as close to
    /// <paramref name="up"/> as the forward axis allows.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // Looking straight up or down: any sideways axis will do.
            x = Vector3.Cross(Vector3.UnitZ, z);
            if (x.LengthSquared() < 1e-12f)
            {
                x = Vector3.UnitX;
            }
        }

        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var basis = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    protected override void Awake()
    {
        if (_followPivot != null)
        {
            Node.Position = _followPivot.Position;
        }

        if (_lookAtPivot != null)
        {
            Node.Rotation = LookRotation(_lookAtPivot.Position - Node.Position, Vector3.UnitY);
        }
    }

    // After the frame tasks, so the camera sees where the car went this frame rather than the frame before.
    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        var position = Node.Position;
        if (_followPivot != null)
        {
            position = Vector3.Lerp(position, _followPivot.Position, Math.Clamp(_followLerp * dt, 0f, 1f));
        }

        if (_shakable != null)
        {
            position += _shakable.outputMovement;
        }

        Node.Position = position;
        if (_lookAtPivot != null)
        {
            var target = LookRotation(_lookAtPivot.Position - position, Vector3.UnitY);
            Node.Rotation = Quaternion.Lerp(Node.Rotation, target, Math.Clamp(_lookAtLerp * dt, 0f, 1f));
        }
    }
}
