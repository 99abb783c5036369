using Rumbo.Engine.Physics;

namespace Rumbo.Crushables;

/// <summary>
/// The physics layer of the colliders that crush sugar work: the car's wheel sits on it as a solid collider.
/// Named here once for the whole game; the scene puts the wheel's collider on <see cref="CRUSH_TRIGGER_LAYER"/>.
/// </summary>
public static class CrushLayers
{
    public const string CRUSH_TRIGGER = "CrushTrigger";
    public const int CRUSH_TRIGGER_LAYER = 8;

    /// <summary>The mask of the crush layer, naming the layer first if nobody has.</summary>
    public static int CrushTriggerMask
    {
        get
        {
            var layer = LayerMask.NameToLayer(CRUSH_TRIGGER);
            if (layer < 0)
            {
                LayerMask.Define(CRUSH_TRIGGER_LAYER, CRUSH_TRIGGER);
                layer = LayerMask.NameToLayer(CRUSH_TRIGGER);
            }

            return layer < 0 ? 0 : 1 << layer;
        }
    }
}
