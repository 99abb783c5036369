using Rumbo.Engine.Diagnostics;

namespace Rumbo.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private readonly List<TriggerPair> _triggerPairs = new(COLLIDER_ROOM);

    // Where each overlapping pair stands in _triggerPairs, by the two colliders' numbers, so that a pair seen
    // again is found without a walk along the list.
    private readonly Dictionary<long, int> _pairAt = new(COLLIDER_ROOM);
    private int _colliderNumbers;
    private readonly List<ITriggerListener> _listeners = new(4);
    private int _triggerPass;
    private int _triggerMaskChanges = -1;

    /// <summary>This trigger pass tests every pair, not only those with a collider that moved.</summary>
    private bool _testEveryTrigger = true;

    private struct TriggerPair
    {
        public Collider Trigger;
        public Collider Other;
        public int Seen;
    }

    /// <summary>
    /// Once per frame with steps: finds which triggers overlap a collider (one side with a rigid body), and tells
    /// listeners of new and of ended overlaps. A collider that was disabled or destroyed ends its overlaps.
    /// Only a collider that moved (or changed, or is new) since the last pass can begin or end an overlap, so
    /// only pairs with such a collider are tested again and the others keep what they were; a body that comes or
    /// goes counts as a change of its colliders; a change of the layer settings, or every pair tested, tests them all.
    /// </summary>
    private void RunTriggers()
    {
        if (!AnyTrigger() && _triggerPairs.Count == 0)
        {
            return;
        }

        _triggerPass++;
        var everything = AllPairs || _triggerMaskChanges != _maskChanges;
        _triggerMaskChanges = _maskChanges;
        _testEveryTrigger = everything;
        GatherTriggers(everything);
        FindPairs(PairKind.Triggers, default);
        for (var n = 0; n < _pairCount; n++)
        {
            var i = First(_pairs[n]);
            var j = Second(_pairs[n]);
            ref var trigger = ref _shapes[i];
            ref var other = ref _shapes[j];
            if (!trigger.IsTrigger || j == i || (other.IsTrigger && j < i) || !(everything || trigger.Moved || other.Moved)
                || other.Collider.Node == trigger.Collider.Node
                || !(trigger.HasRigidbody || other.HasRigidbody) || !LayersCollide(trigger.Layer, other.Layer)
                || !trigger.Overlaps(other, 0f) || !ShapesOverlap(trigger, other))
            {
                continue;
            }

            MarkPair(trigger.Collider, other.Collider);
        }

        for (var i = _triggerPairs.Count - 1; i >= 0; i--)
        {
            var pair = _triggerPairs[i];
            if (pair.Seen == _triggerPass)
            {
                continue;
            }

            if (!everything && pair.Trigger.IsRegistered && pair.Other.IsRegistered
                && pair.Trigger.MovedInPass != _triggerPass && pair.Other.MovedInPass != _triggerPass)
            {
                // Neither side moved: the overlap stands as it did.
                pair.Seen = _triggerPass;
                _triggerPairs[i] = pair;
                continue;
            }

            _triggerPairs.RemoveAt(i);
            _pairAt.Remove(PairKey(pair.Trigger, pair.Other));
            for (var later = i; later < _triggerPairs.Count; later++)
            {
                _pairAt[PairKey(_triggerPairs[later].Trigger, _triggerPairs[later].Other)] = later;
            }

            Tell(pair.Trigger, pair.Other, enter: false);
            Tell(pair.Other, pair.Trigger, enter: false);
        }
    }

    /// <summary>
    /// Takes the shapes that the trigger pass tests: the colliders that moved or changed since the last pass, and
    /// the others within the stretch along X that those cover (all of them when <paramref name="everything"/>).
    /// </summary>
    private void GatherTriggers(bool everything)
    {
        _window.Clear();
        if (everything)
        {
            _window.AddEverywhere();
        }

        for (var i = 0; i < _colliders.Count; i++)
        {
            var collider = _colliders[i];
            var stamp = collider.Node.TransformStamp;
            var layer = collider.Node.Layer;
            if (collider.TriggerVersion == collider.ShapeVersion && collider.TriggerStamp == stamp && collider.TriggerLayer == layer)
            {
                continue;
            }

            collider.TriggerVersion = collider.ShapeVersion;
            collider.TriggerStamp = stamp;
            collider.TriggerLayer = layer;
            collider.MovedInPass = _triggerPass;
            if (!everything)
            {
                ref readonly var shape = ref collider.WorldShape;
                _window.Add(shape.Min.X, shape.Max.X);
            }
        }

        _window.Merge();

        EnsureShapeRoom();
        _shapeCount = 0;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var collider = _colliders[i];
            var moved = collider.MovedInPass == _triggerPass;
            ref readonly var world = ref collider.WorldShape;
            if (!moved && !_window.Meets(world.Min.X, world.Max.X))
            {
                continue;
            }

            ref var shape = ref _shapes[_shapeCount++];
            shape = world;
            var body = collider.Owner;
            Own(ref shape, collider, body is { IsRegistered: true }, -1);
            shape.Moved = moved;
        }
    }

    private bool AnyTrigger()
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            if (_colliders[i].IsTrigger)
            {
                return true;
            }
        }

        return false;
    }

    private static long PairKey(Collider trigger, Collider other) => ((long)trigger.PhysicsNumber << 32) | (uint)other.PhysicsNumber;

    private void MarkPair(Collider trigger, Collider other)
    {
        var key = PairKey(trigger, other);
        if (_pairAt.TryGetValue(key, out var at))
        {
            var pair = _triggerPairs[at];
            pair.Seen = _triggerPass;
            _triggerPairs[at] = pair;
            return;
        }

        _pairAt[key] = _triggerPairs.Count;
        _triggerPairs.Add(new TriggerPair { Trigger = trigger, Other = other, Seen = _triggerPass });
        Tell(trigger, other, enter: true);
        Tell(other, trigger, enter: true);
    }

    private void Tell(Collider listenerSide, Collider other, bool enter)
    {
        var node = listenerSide.Node;
        // A destroyed side hears nothing, but the surviving side still gets its exit.
        if (node == null || node.IsDestroyed)
        {
            return;
        }

        _listeners.Clear();
        node.GetComponents(_listeners);
        for (var i = 0; i < _listeners.Count; i++)
        {
            // Caught per listener, so one failure does not keep the remaining listeners from being
            // told.
            try
            {
                if (enter)
                {
                    _listeners[i].OnTriggerEnter(other);
                }
                else
                {
                    _listeners[i].OnTriggerExit(other);
                }
            }
            catch (Exception e)
            {
                EngineLog.Error($"Trigger listener on {node.Name} failed: {e}");
            }
        }

        _listeners.Clear();
    }
}
