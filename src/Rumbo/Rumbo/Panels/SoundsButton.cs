using Rumbo.Engine;
using Rumbo.Engine.Audio;
using Rumbo.Engine.UI;

namespace Rumbo.Panels;

/// <summary>
/// Mutes and unmutes the whole game. The choice lasts for the run only: the stored sound setting belongs to the
/// configuration and is not touched here.
/// </summary>
public sealed class SoundsButton : Component
{
    private Button? _button;

    /// <summary>Authored: the image that shows the state.</summary>
    public Image? Icon { get; set; }

    /// <summary>Authored: index 0 shows while muted, index 1 while the sound is on.</summary>
    public Sprite?[] IconSprites { get; set; } = new Sprite?[2];

    public bool IsMuted { get; private set; }

    public void ToggleSounds()
    {
        IsMuted = !IsMuted;
        AudioListener.Volume = IsMuted ? 0f : 1f;
        if (Icon != null && IconSprites.Length >= 2)
        {
            Icon.Sprite = IsMuted ? IconSprites[0] : IconSprites[1];
        }
    }

    protected override void Start()
    {
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(ToggleSounds);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(ToggleSounds);
}
