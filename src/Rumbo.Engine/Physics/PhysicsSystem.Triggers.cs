/*
 * Turns overlaps between trigger colliders and other colliders into enter and exit calls on
 * listeners. RunTriggers gathers fresh shapes, stamps each overlapping pair with the current pass
 * number through MarkPair, then ends the pairs whose stamp is older. The pair list persists
 * between runs, so enter is told once when a pair is added and exit once when it is removed. Both
 * go through Tell, once for each side.
 */
using Rumbo.Engine.Diagnostics;

namespace Rumbo.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private readonly List<TriggerPair> _triggerPairs = new(8);
    private readonly List<ITriggerListener> _listeners = new(4);
    private int _triggerPass;

    private struct TriggerPair
    {
        public Collider Trigger;
        public Collider Other;
        public int Seen;
    }

    /// <summary>
    /// Once per frame with steps: finds which triggers overlap a collider (one side with a rigid body), and tells
    /// listeners of new and of ended overlaps. A collider that was disabled or destroyed ends its overlaps.
    /// </summary>
    private void RunTriggers()
    {
        // Pairs left from an earlier run need a pass even when no trigger remains, or their exits
        // would not be told.
        if (!AnyTrigger() && _triggerPairs.Count == 0)
        {
            return;
        }

        // Steps move bodies after taking their shapes, so the shapes must be taken again here.
        Gather();
        _triggerPass++;
        FindPairs(PairKind.Triggers, default);
        for (var n = 0; n < _pairCount; n++)
        {
            var i = First(_pairs[n]);
            var j = Second(_pairs[n]);
            ref var trigger = ref _shapes[i];
            ref var other = ref _shapes[j];
            // Two triggers count once, from the lower index: with triggers at 2 and 5, (2, 5)
            // passes and (5, 2) is skipped. A kinematic body is enough for HasRigidbody.
            if (!trigger.IsTrigger || j == i || (other.IsTrigger && j < i) || other.Collider.Node == trigger.Collider.Node
                || !(trigger.HasRigidbody || other.HasRigidbody) || !LayersCollide(trigger.Layer, other.Layer)
                || !trigger.Overlaps(other, 0f) || !ShapesOverlap(trigger, other))
            {
                continue;
            }

            MarkPair(trigger.Collider, other.Collider);
        }

        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (var i = _triggerPairs.Count - 1; i >= 0; i--)
        {
            var pair = _triggerPairs[i];
            if (pair.Seen != _triggerPass)
            {
                _triggerPairs.RemoveAt(i);
                Tell(pair.Trigger, pair.Other, enter: false);
                Tell(pair.Other, pair.Trigger, enter: false);
            }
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

    private void MarkPair(Collider trigger, Collider other)
    {
        for (var i = 0; i < _triggerPairs.Count; i++)
        {
            var pair = _triggerPairs[i];
            if (pair.Trigger == trigger && pair.Other == other)
            {
                pair.Seen = _triggerPass;
                // The pair is a struct copy, so the new stamp must be written back or the sweep
                // would end a live overlap.
                _triggerPairs[i] = pair;
                return;
            }
        }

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
