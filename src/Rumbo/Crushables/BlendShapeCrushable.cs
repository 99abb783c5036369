using Rumbo.Engine;
using Rumbo.Engine.Rendering;
using Rumbo.Engine.Tweening;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Power;

namespace Rumbo.Crushables;

/// <summary>
/// Drives an authored squash pose by the crush value; on confirmation it gives way to a second mesh that bursts
/// flat over the road in a blink.
/// </summary>
internal class BlendShapeCrushable : BaseCrushable
{
    internal SkinnedMeshRenderer? _skinnedMesh;
    internal SkinnedMeshRenderer? _explosionSkinnedMesh;
    internal float _explosionDuration = 0.12f;
    internal AnimationCurve _blendProgression = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    private Action<float>? _setExplosionWeight;

    [Inject]
    internal PowerEngine? _powerEngine { get; set; }

    /// <summary>Reads the skinned mesh's own shared mesh instead of copying the mesh holder's.</summary>
    protected override void AllocateBuffers()
    {
        if (_skinnedMesh?.SharedMesh is not { } mesh)
        {
            return;
        }

        _mesh = mesh;
        _vertices = (System.Numerics.Vector3[])mesh.Vertices.Clone();

        // The renderer takes its own copy of the mesh at the first weight; doing it here, at the spawn, keeps
        // that copy out of the frames in which the wheel presses the product.
        _skinnedMesh.SetBlendShapeWeight(0, 0f);
    }

    public override void SetCrush(float normalizedValue)
    {
        base.SetCrush(normalizedValue);
        _skinnedMesh?.SetBlendShapeWeight(0, _blendProgression.Evaluate(DeformMath.Clamp01(normalizedValue + 1f)) * 100f);
    }

    public override void CrushConfirm()
    {
        var wasCrushed = _isCrushed;
        base.CrushConfirm();
        if (wasCrushed || _explosionSkinnedMesh == null)
        {
            return;
        }

        _explosionSkinnedMesh.Node.SetActive(true);
        _skinnedMesh?.Node.SetActive(false);
        _setExplosionWeight ??= SetExplosionWeight;
        Node.TweenValue(0f, 100f, _explosionDuration, _setExplosionWeight).SetEase(Ease.Linear);
    }

    private void SetExplosionWeight(float weight) => _explosionSkinnedMesh?.SetBlendShapeWeight(0, weight);
}
