using Rumbo.Engine;
using Rumbo.Engine.UI;
using Rumbo.Services.Configuration;

namespace Rumbo.Services.Shell;

/// <summary>
/// One collectible in the collection: its picture, white when owned and black when not, and an overlay on the
/// selected one. A tap selects it, only when it is owned.
/// </summary>
internal sealed class CollectionItem : Component
{
    private Button? _button;

    public Image? Image { get; set; }

    public Node? SelectedOverlay { get; set; }

    public event Action? Clicked;

    public bool HasCollectible { get; private set; }

    /// <summary>The collectible's name (its picture's), not the node's.</summary>
    public new string Name { get; private set; } = "";

    public void Bind(Sprite picture)
    {
        Name = CollectibleUtils.NameOf(picture);
        if (Image != null)
        {
            Image.Sprite = picture;
        }

        Refresh();
    }

    public void Refresh()
    {
        var progress = PlayerProgression.GetPlayerProgress(true);
        HasCollectible = progress.HasCollectible(Name);
        if (Image != null)
        {
            Image.Color = HasCollectible ? Color.White : Color.Black;
        }

        SelectedOverlay?.SetActive(Name == progress.SelectedCollectible);
    }

    public void OnTap()
    {
        if (!HasCollectible)
        {
            return;
        }

        PlayerProgression.GetPlayerProgress(true).SelectedCollectible = Name;
        Refresh();
        Clicked?.Invoke();
    }

    protected override void Start()
    {
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(OnTap);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(OnTap);
}
