using Rumbo.Engine;
using Rumbo.Engine.UI;

namespace Rumbo.Services.Shell;

/// <summary>
/// Opens the shell's links, and when a link cannot be opened (no browser opener on the machine, or it failed to
/// start) says so on screen with the address, so the player can type it into a browser. The log line alone
/// would leave a press that seems to do nothing.
/// </summary>
public sealed class LinkNotice : Component
{
    public const string TITLE_TEXT = "The link could not be opened";
    public const string BODY_TEXT = "Your browser could not be started from the game. You can type this address into it:";

    /// <summary>The card with the message; shown only while there is something to tell.</summary>
    public Node? Panel { get; set; }

    public Label? AddressLabel { get; set; }

    public bool IsShown => Panel is { ActiveSelf: true };

    /// <summary>The address the card shows, the last one that failed.</summary>
    public string Address { get; private set; } = "";

    /// <summary>Opens the address in the browser; when that fails, shows the card. Answers whether it opened.</summary>
    public bool Open(string? url)
    {
        if (UrlOpener.Open(url))
        {
            return true;
        }

        Show(url ?? "");
        return false;
    }

    public void Show(string url)
    {
        Address = url;
        if (AddressLabel != null)
        {
            AddressLabel.Text = url;
        }

        Panel?.SetActive(true);
    }

    public void Hide() => Panel?.SetActive(false);
}
