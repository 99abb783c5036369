namespace Rumbo.Engine.UI;

/// <summary>
/// Settings for a node and everything below it: <see cref="Alpha"/> multiplies their opacity, a group that is
/// not <see cref="Interactable"/> makes its buttons, toggles and fields ignore presses (they still block them),
/// and one that does not <see cref="BlocksRaycasts"/> lets presses pass through the whole subtree.
/// Nested groups combine: alphas multiply, and any group saying no wins.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;
}
