using System.Collections;
using System.Numerics;
using Rumbo.Definitions;
using Rumbo.Engine;
using Rumbo.Engine.Physics;
using Rumbo.Engine.Tasks;
using Rumbo.Engine.Tweening;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Power;

namespace Rumbo.Crushables;

/// <summary>
/// Bursts apart: on confirmation its whole look gives way to loose pieces that are thrown forward and up by the
/// car's speed, tumble, and shrink away a moment later. A fast enough car also throws out a bonus handful.
/// </summary>
internal class ExplodeCrushable : BaseCrushable
{
    private const float SHRINK_DELAY = 1.2f;
    private const float MAX_SHRINK_SECONDS = 0.5f;

    private static readonly WaitForRealSeconds SHRINK_WAIT = new(SHRINK_DELAY);
    private static readonly WaitForRealSeconds SHRUNK_WAIT = new(MAX_SHRINK_SECONDS);

    internal Node? _rigidExploser;
    internal Rigidbody[] _rigidParts = [];
    internal Node? _explosionToggleObject;

    [Inject]
    internal PowerEngine? Engine { get; set; }

    private float Speed => Engine?.Speed ?? 0f;

    public override void Initialize(CarConfig wheelParams, float scale, ProductDefinition product)
    {
        base.Initialize(wheelParams, scale, product);
        if (_rigidExploser == null)
        {
            return;
        }

        _rigidExploser.SetActive(false);
        foreach (var part in _rigidParts)
        {
            part.Node.LocalPosition = Vector3.Zero;
            part.Node.LocalRotation = Quaternion.Identity;
            SetCollider(part, false);
            part.UseGravity = false;
        }
    }

    public override void CrushConfirm()
    {
        var wasCrushed = _isCrushed;
        base.CrushConfirm();
        if (wasCrushed)
        {
            return;
        }

        if (_explosionToggleObject != null)
        {
            _meshFilter?.Node.SetActive(false);
            _explosionToggleObject.SetActive(true);
        }

        var speed = Speed;
        if (speed > 1f && _rigidExploser != null)
        {
            _rigidExploser.SetActive(true);
        }

        var f = speed * 30.5f;
        foreach (var part in _rigidParts)
        {
            SetCollider(part, true);
            part.UseGravity = true;
            var r1 = Random.NextSingle();
            var r2 = Random.NextSingle();
            var r3 = Random.NextSingle();
            var impulse = (Vector3.UnitX * (f + (f * r1)) * 2.5f) + (Vector3.UnitY * (f + r2)) + (-Vector3.UnitZ * (r3 - 0.5f));
            part.AddImpulse(impulse);
            part.AngularVelocity = impulse;
        }

        StartTask(ShrinkParts());
    }

    protected override void OnDestroy()
    {
        foreach (var part in _rigidParts)
        {
            if (part.Node is { IsDestroyed: false } node)
            {
                node.KillTweens();
            }
        }

        StopAllTasks();
    }

    private IEnumerator ShrinkParts()
    {
        yield return SHRINK_WAIT;
        foreach (var part in _rigidParts)
        {
            part.Node.TweenScale(Vector3.Zero, Random.NextSingle() * MAX_SHRINK_SECONDS).SetEase(Ease.InOutSine);
        }

        // Shrunk to nothing the pieces are out of sight, yet they would go on tumbling on the floor, and on each
        // other, for as long as the crushable stays on the road: they rest out of the simulation instead, until
        // the next crush throws them again.
        yield return SHRUNK_WAIT;
        foreach (var part in _rigidParts)
        {
            SetCollider(part, false);
            part.Sleep();
        }
    }

    private static void SetCollider(Rigidbody part, bool enabled)
    {
        var collider = part.Node.GetComponent<Collider>();
        if (collider != null)
        {
            collider.Enabled = enabled;
        }
    }
}
