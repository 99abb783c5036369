using System.Numerics;
using Rumbo.Engine;

namespace Rumbo.Interface;

/// <summary>Gives a decorative object a random turn about the vertical axis and, if allowed, a random mirror.</summary>
internal sealed class RandomPlacement : Component
{
    /// <summary>Authored: the largest turn either way, in degrees.</summary>
    public float MaxYRot { get; set; } = 15f;

    /// <summary>Authored: the object may be mirrored along its depth.</summary>
    public bool IsZMirrorable { get; set; }

    private Random? _random;

    /// <summary>The source of the random choices: the run's own unless a test gives its own.</summary>
    public Random Random
    {
        get => _random ??= Host.Random;
        set => _random = value;
    }

    protected override void Start()
    {
        if (IsZMirrorable)
        {
            Node.LocalScale = Random.NextSingle() > 0.5f ? new Vector3(1f, 1f, -1f) : Vector3.One;
        }

        var degrees = float.Lerp(-MaxYRot, MaxYRot, Random.NextSingle());
        Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f));
    }
}
