using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.UI;

namespace Rumbo.Panels;

/// <summary>
/// The tabs of the bottom panel: exactly one panel shows at a time, with its selection outline, and its tab is
/// drawn over the others. The tab buttons call <see cref="ClickedTab"/> with their tab's name.
/// </summary>
public sealed class BottomPanelSwitcherUI : Component
{
    private PanelContainer? _currentlySelectedPanel;

    /// <summary>Authored: the tabs in order; the first is selected when the switcher starts. Names are unique.</summary>
    public List<PanelContainer> Panels { get; set; } = new();

    public PanelContainer? CurrentlySelectedPanel => _currentlySelectedPanel;

    public void ClickedTab(string panelType)
    {
        PanelContainer? found = null;
        for (var i = 0; i < Panels.Count; i++)
        {
            if (string.Equals(Panels[i].Type, panelType, StringComparison.Ordinal))
            {
                found = Panels[i];
                break;
            }
        }

        if (found == null)
        {
            EngineLog.Error("Could not find panel type " + panelType);
            return;
        }

        _currentlySelectedPanel = found;
        ApplySelectedPanel();
    }

    public void ApplySelectedPanel()
    {
        for (var i = 0; i < Panels.Count; i++)
        {
            var container = Panels[i];
            var selected = container == _currentlySelectedPanel;
            container.Panel?.SetActive(selected);
            container.Stroke?.Node.SetActive(selected);
        }

        _currentlySelectedPanel?.Tab?.Node.SetAsLastSibling();
    }

    protected override void Start()
    {
        if (Panels.Count == 0)
        {
            return;
        }

        _currentlySelectedPanel = Panels[0];
        ApplySelectedPanel();
    }

    /// <summary>One tab of the switcher: its button's graphic, its selection outline, its content and its name.</summary>
    public sealed class PanelContainer
    {
        public Image? Tab { get; set; }

        public Image? Stroke { get; set; }

        public Node? Panel { get; set; }

        public string Type { get; set; } = "";
    }
}
