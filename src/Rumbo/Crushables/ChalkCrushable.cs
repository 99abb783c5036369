using System.Numerics;
using Rumbo.Definitions;
using Rumbo.Engine;
using Rumbo.Engine.Audio;
using Rumbo.Engine.Particles;
using Rumbo.Engine.Physics;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Power;

namespace Rumbo.Crushables;

/// <summary>
/// Sugar work: the wheel pushes it along the road, and every touch may make it burst into a puff of dust.
/// Each push that lands hard makes the next burst likelier; after a push it cannot burst until it has settled.
/// The puff confirms the crush.
/// </summary>
internal class ChalkCrushable : BaseCrushable
{
    private const float OVERLAP_MARGIN = 0.01f;

    internal ParticleSystem? _dustEffect;
    internal SphereCollider? _rigidSphere;
    internal Rigidbody? _rigidBody;

    private protected override Rigidbody? LooseBody => _rigidBody;
    internal Node? _graphic;
    internal float _chanceToExplode = 0.35f;
    internal AudioSource? _poofSound;

    private readonly List<Collider> _overlaps = new(4);
    private bool _didPlay;
    private float _innerExplosionChance;
    // A push rests the sugar for a random part of a second; a game-time stamp, so pushing starts no task.
    private double _pushedUntil = double.NegativeInfinity;

    [Inject]
    internal PowerEngine? PowerEngine { get; set; }

    /// <summary>The car's smoothed speed, which strengthens both the poof chance and the push.</summary>
    internal virtual float Speed => PowerEngine?.Speed ?? 0f;

    /// <summary>The poof chance as it stands after the pushes so far.</summary>
    internal float InnerExplosionChance => _innerExplosionChance;

    internal bool IsPushed => Host.Time.TimeAsDouble < _pushedUntil;

    public override void Initialize(CarConfig wheelParams, float scale, ProductDefinition product)
    {
        _innerExplosionChance = _chanceToExplode;
        _pushedUntil = double.NegativeInfinity;
        if (_rigidSphere != null)
        {
            _rigidSphere.Enabled = true;
        }

        _graphic?.SetActive(true);
        base.Initialize(wheelParams, scale, product);
    }

    protected override void ResetVariant() => _didPlay = false;

    public override float GetCurrentResistance()
    {
        if (_didPlay)
        {
            return 0f;
        }

        return TouchesWheel() ? base.GetCurrentResistance() : 0f;
    }

    public override void SetCrush(float normalizedValue)
    {
        base.SetCrush(normalizedValue);
        if (_didPlay || IsPushed || !TouchesWheel())
        {
            return;
        }

        var u = Random.NextSingle();
        if (u < _innerExplosionChance * ((2f * Speed) + 1f))
        {
            Poof();
        }
        else
        {
            Push();
        }
    }

    /// <summary>Does the sugar touch a solid collider of the wheel's layer?</summary>
    private bool TouchesWheel()
    {
        if (_rigidSphere == null)
        {
            return false;
        }

        var mask = CrushLayers.CrushTriggerMask;
        if (mask == 0)
        {
            return false;
        }

        _overlaps.Clear();
        return Physics.OverlapSphere(_rigidSphere.WorldCenter, _rigidSphere.WorldRadius + OVERLAP_MARGIN, mask, _overlaps, TriggerInteraction.Ignore) > 0;
    }

    private void Poof()
    {
        if (_dustEffect != null)
        {
            // The dust cone blows along the node's forward axis: aim it at the sky.
            NodeRotation.SetWorld(_dustEffect.Node, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
            _dustEffect.Play();
        }

        _didPlay = true;
        if (_rigidSphere != null)
        {
            _rigidSphere.Enabled = false;
        }

        // Without its sphere nothing holds the body up: awake, it would fall through the road for the rest of its
        // life, unseen, and keep the physics stepping. Asleep it stays where it burst, and nothing can wake it.
        _rigidBody?.Sleep();

        _graphic?.SetActive(false);
        if (_poofSound != null)
        {
            _poofSound.Pitch = RandomRange(0.6f, 1.6f);
            _poofSound.Play();
        }

        CrushConfirm();
    }

    private void Push()
    {
        var p = RandomRange(1f, 5f) * Speed;
        _innerExplosionChance *= MathF.Max(p, 1f);
        if (_rigidBody != null)
        {
            var impulse = new Vector3(1f, Random.NextSingle(), RandomRange(-0.05f, 0.05f)) * p;
            _rigidBody.AddImpulseAtPosition(impulse, _rigidBody.Node.Position);
        }

        _pushedUntil = Host.Time.TimeAsDouble + Random.NextSingle();
    }
}
