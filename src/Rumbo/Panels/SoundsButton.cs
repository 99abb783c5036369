using Rumbo.Engine;
using Rumbo.Engine.Audio;
using Rumbo.Engine.UI;
using Rumbo.Services.Configuration;

namespace Rumbo.Panels;

/// <summary>
/// Mutes and unmutes the whole game. The choice is the stored sound setting, the same one the settings popup
/// shows, so it is remembered at the next start.
/// </summary>
internal sealed class SoundsButton : Component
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
        SettingsManager.Sounds.Value = !IsMuted;
        ShowState();
    }

    protected override void Start()
    {
        IsMuted = !SettingsManager.Sounds.Value;
        ShowState();
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(ToggleSounds);
    }

    // The settings popup changes the same setting; the button follows it.
    protected override void Update()
    {
        if (IsMuted == SettingsManager.Sounds.Value)
        {
            IsMuted = !IsMuted;
            ShowState();
        }
    }

    private void ShowState()
    {
        AudioListener.Volume = SettingsManager.EffectiveVolume;
        if (Icon != null && IconSprites.Length >= 2)
        {
            Icon.Sprite = IsMuted ? IconSprites[0] : IconSprites[1];
        }
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(ToggleSounds);
}
