namespace Rumbo.Engine.Physics;

/// <summary>
/// A component on a trigger's node, or on the node of a collider that enters one, that hears the overlap begin
/// and end. Overlaps are reported only where at least one of the two colliders belongs to a rigid body.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);

    void OnTriggerExit(Collider other);
}
