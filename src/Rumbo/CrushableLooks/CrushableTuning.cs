using System.Numerics;
using Rumbo.Crushables;
using Rumbo.Engine;

namespace Rumbo.CrushableLooks;

/// <summary>
/// The authored values of one crushable template. A new tuning holds the class defaults; the looks file sets
/// values for a whole kind, then for single looks.
/// </summary>
internal sealed class CrushableTuning
{
    /// <summary>World height of the look standing on the road.</summary>
    public float Height = 1f;

    public float CollectionValue;

    public bool IsManualCollect;

    public bool ShouldRandomRotate;

    public AnimationCurve ResistanceCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    public float ParticlesCount = 500f;

    public float ContinuousParticlesValue = -0.3f;

    /// <summary>Crumbs or fluff thrown out while the wheel presses the look.</summary>
    public bool HasContinuousParticles = true;

    /// <summary>Confetti thrown once on confirmation; 0 for none.</summary>
    public int ExplosionBurst = 40;

    public Vector3 ScaleToAfterCrash = Vector3.One;

    public float Volume = 0.6f;

    public string[] UpClips = [];

    public string[] DownClips = [];

    public string[] CrushClips = [];

    public float WidthSqueeze = 0.3f;

    public float HeightSqueeze = 0.8f;

    public float ExplosionDuration = 0.12f;

    /// <summary>Height share left at the full press of a blend-shape look.</summary>
    public float SquashHeight = 0.25f;

    /// <summary>How much wider a blend-shape look grows at the full press.</summary>
    public float SquashSpread = 1.35f;

    public float ChanceToExplode = 0.35f;

    /// <summary>The swell of the inflating kinds; the wrapping kind reads its multiplier and its squash-back press.</summary>
    public InflateSettings Inflate = new();

    public float SquashOffset = 0.3f;

    public float SplashDistance;

    public Vector3 MultiplyDistortion = Vector3.One;

    public CrushableTuning Clone() => (CrushableTuning)MemberwiseClone();
}
