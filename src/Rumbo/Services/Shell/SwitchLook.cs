using Rumbo.Engine;
using Rumbo.Engine.UI;

namespace Rumbo.Services.Shell;

/// <summary>Writes "ON" or "OFF" on a toggle, whichever way it was last set.</summary>
internal sealed class SwitchLook : Component
{
    public const string ON_TEXT = "ON";
    public const string OFF_TEXT = "OFF";

    public Toggle? Toggle { get; set; }

    public Label? Label { get; set; }

    protected override void LateUpdate() => Refresh();

    /// <summary>Writes the toggle's state now, for a change made after this frame's late update may have run.</summary>
    public void Refresh()
    {
        if (Toggle != null && Label != null)
        {
            Label.Text = Toggle.IsOn ? ON_TEXT : OFF_TEXT;
        }
    }
}
