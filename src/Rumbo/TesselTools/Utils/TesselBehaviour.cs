/*
 * Routes four lifecycle steps to hooks that do nothing by default, so a subclass overrides just
 * those it needs. Overriding a step such as Awake directly, without calling the base, silences its
 * hook.
 */
using Rumbo.Engine;

namespace Rumbo.TesselTools.Utils;

/// <summary>The toolkit's component base: its lifecycle steps call overridable hooks.</summary>
internal abstract class TesselBehaviour : Component
{
    protected override void Awake() => TesselAwake();

    protected override void Start() => TesselStart();

    protected override void Update() => TesselUpdate();

    protected override void OnDestroy() => TesselDestroy();

    protected virtual void TesselAwake()
    {
    }

    protected virtual void TesselStart()
    {
    }

    protected virtual void TesselUpdate()
    {
    }

    protected virtual void TesselDestroy()
    {
    }
}
