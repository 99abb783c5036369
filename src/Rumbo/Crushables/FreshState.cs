/*
 * Records a node tree once, in the constructor, and writes the recorded values back on demand. The
 * constructor walks the tree and keeps references to its nodes and components beside arrays of
 * their starting values. Restore stops running effects and rewrites those values in place, and
 * Wake then restarts the particle systems that play on awake. Wake reads the active switches, so
 * it has to run after Restore and once the tree's parents are switched on.
 */
using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Audio;
using Rumbo.Engine.Particles;
using Rumbo.Engine.Physics;
using Rumbo.Engine.Rendering;
using Rumbo.Engine.Tweening;

namespace Rumbo.Crushables;

/// <summary>
/// What a crushable's node tree looked like when it was copied from its template: every node's place, turn,
/// scale and switch, the particle systems' rates, the bodies and colliders. A pooled crushable is put back into
/// this state, so on the road it cannot be told from a new copy.
/// </summary>
internal sealed class FreshState
{
    /// <summary>
    /// Shares its index with the four arrays below: entry i of each belongs to node i, parents
    /// before their children.
    /// </summary>
    private readonly Node[] _nodes;
    private readonly Vector3[] _positions;
    private readonly Quaternion[] _rotations;
    private readonly Vector3[] _scales;
    private readonly bool[] _active;
    private readonly ParticleSystem[] _particles;
    private readonly float[] _rates;
    private readonly Rigidbody[] _bodies;
    private readonly Collider[] _colliders;
    private readonly bool[] _collidersEnabled;
    private readonly AudioSource[] _sounds;
    private readonly SkinnedMeshRenderer[] _skinned;

    /// <summary>
    /// Has to run while the tree is still untouched, since whatever stands now is what Restore
    /// brings back. Nodes or components added later are not covered.
    /// </summary>
    public FreshState(Node root)
    {
        var nodes = new List<Node>();
        Collect(root, nodes);
        _nodes = nodes.ToArray();
        _positions = new Vector3[_nodes.Length];
        _rotations = new Quaternion[_nodes.Length];
        _scales = new Vector3[_nodes.Length];
        _active = new bool[_nodes.Length];
        for (var i = 0; i < _nodes.Length; i++)
        {
            _positions[i] = _nodes[i].LocalPosition;
            _rotations[i] = _nodes[i].LocalRotation;
            _scales[i] = _nodes[i].LocalScale;
            // The node's own switch, not the effective one: a child left on under a switched-off
            // parent records true, so it shows again once the parent is on.
            _active[i] = _nodes[i].ActiveSelf;
        }

        var particles = new List<ParticleSystem>();
        // Inactive nodes are searched too, so an effect that starts switched off and is turned on
        // during play is still reset.
        root.GetComponentsInChildren(particles, includeInactive: true);
        _particles = particles.ToArray();
        _rates = new float[_particles.Length];
        for (var i = 0; i < _particles.Length; i++)
        {
            _rates[i] = _particles[i].RateOverTime;
        }

        var bodies = new List<Rigidbody>();
        root.GetComponentsInChildren(bodies, includeInactive: true);
        _bodies = bodies.ToArray();
        var colliders = new List<Collider>();
        root.GetComponentsInChildren(colliders, includeInactive: true);
        _colliders = colliders.ToArray();
        _collidersEnabled = new bool[_colliders.Length];
        for (var i = 0; i < _colliders.Length; i++)
        {
            _collidersEnabled[i] = _colliders[i].Enabled;
        }

        var sounds = new List<AudioSource>();
        root.GetComponentsInChildren(sounds, includeInactive: true);
        _sounds = sounds.ToArray();
        var skinned = new List<SkinnedMeshRenderer>();
        root.GetComponentsInChildren(skinned, includeInactive: true);
        _skinned = skinned.ToArray();
    }

    /// <summary>Stops what runs (tweens, particles, sounds, bodies) and puts every node back as it was copied.</summary>
    public void Restore()
    {
        for (var i = 0; i < _nodes.Length; i++)
        {
            var node = _nodes[i];
            // Tweens end before the transform is written, otherwise one still running could move
            // the node away from its restored place.
            node.KillTweens();
            node.LocalPosition = _positions[i];
            node.LocalRotation = _rotations[i];
            node.LocalScale = _scales[i];
            node.SetActive(_active[i]);
        }

        for (var i = 0; i < _particles.Length; i++)
        {
            _particles[i].Stop(clear: true);
            _particles[i].RateOverTime = _rates[i];
        }

        for (var i = 0; i < _bodies.Length; i++)
        {
            // Motion is not recorded but zeroed, so no speed from the last use carries over.
            _bodies[i].Velocity = Vector3.Zero;
            _bodies[i].AngularVelocity = Vector3.Zero;
        }

        for (var i = 0; i < _colliders.Length; i++)
        {
            _colliders[i].Enabled = _collidersEnabled[i];
        }

        for (var i = 0; i < _sounds.Length; i++)
        {
            _sounds[i].Stop();
        }

        for (var i = 0; i < _skinned.Length; i++)
        {
            for (var shape = 0; shape < _skinned[i].BlendShapeCount; shape++)
            {
                // Weights are not recorded either: each shape returns to 0 whatever it held at
                // construction.
                _skinned[i].SetBlendShapeWeight(shape, 0f);
            }
        }
    }

    /// <summary>Starts again what a new copy starts when it comes into the scene.</summary>
    public void Wake()
    {
        for (var i = 0; i < _particles.Length; i++)
        {
            // A system under a switched-off parent is skipped even if its own node is on.
            if (_particles[i].PlayOnAwake && _particles[i].Node.ActiveInHierarchy)
            {
                _particles[i].Play();
            }
        }
    }

    /// <summary>
    /// Depth first, parent before children: a root with children A and B, where A holds C, gives
    /// root, A, C, B.
    /// </summary>
    private static void Collect(Node node, List<Node> nodes)
    {
        nodes.Add(node);
        for (var i = 0; i < node.Children.Count; i++)
        {
            Collect(node.Children[i], nodes);
        }
    }
}
