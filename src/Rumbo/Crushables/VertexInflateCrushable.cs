using Rumbo.Engine.Audio;

namespace Rumbo.Crushables;

/// <summary>Swells around the wheel while it is pressed and settles back as the wheel rolls off; it never bursts.</summary>
internal class VertexInflateCrushable : InflatingCrushable
{
    internal AudioSource? _squashSoundEnd;

    public override void SetCrush(float normalizedValue)
    {
        base.SetCrush(normalizedValue);
        Inflate();
        if (!_didSquashBack && _crushValue > _inflate.AtSquashBack)
        {
            _didSquashBack = true;
            _squashSoundEnd?.Play();
        }
    }

    public override void CrushConfirm()
    {
        var wasCrushed = _isCrushed;
        base.CrushConfirm();
        if (!wasCrushed)
        {
            _squashSound?.Play();
        }
    }
}
