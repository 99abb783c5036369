using System.Collections;
using Rumbo.Engine.Input;
using Rumbo.Engine.Tasks;
using Rumbo.Engine.UI;
using Rumbo.TesselTools;

namespace Rumbo.Interface;

/// <summary>
/// The toast that tells the player why an action cannot be done (or that it was). A message stays for a
/// number of real seconds, so a slowed game does not keep it on screen; a new message replaces the one shown
/// and restarts the delay.
/// </summary>
internal class MessagePrompter : MonoSingleton<MessagePrompter>
{
    /// <summary>Seconds the developer shortcut's message stays.</summary>
    public const float SHORTCUT_SECONDS = 2.4f;

    private readonly WaitForRealSeconds _hideWait = new(0f);

    public string NoCoinsMessage { get; set; } = "not enough coins";

    public string NoGemsMessage { get; set; } = "not enough gems";

    public string NoSlotMessage { get; set; } = "no slot available";

    public string PurchaseFailedMessage { get; set; } = "Purchase failed";

    public string PurchaseCompletedMessage { get; set; } = "Purchase completed!";

    public string NoVideosMessage { get; set; } = "no videos available";

    public Label? MessageText { get; set; }

    /// <summary>Slides the toast in and out.</summary>
    public UIAppearance? PanelAppearer { get; set; }

    /// <summary>The part of the toast tinted with the good or bad colour.</summary>
    public Image? BodyToColor { get; set; }

    public Rumbo.Engine.Color GoodColor { get; set; } = new(90, 200, 120);

    public Rumbo.Engine.Color BadColor { get; set; } = new(230, 90, 90);

    /// <summary>The message on screen; none while the toast is hidden.</summary>
    public string? ShownMessage { get; private set; }

    /// <summary>Shows a message for a number of real seconds; a new message replaces the last and restarts the delay.</summary>
    public void ShowMessage(MessageType messageType, float duration)
    {
        var (text, good) = messageType switch
        {
            MessageType.NoCoins => (NoCoinsMessage, false),
            MessageType.NoGems => (NoGemsMessage, false),
            MessageType.NoSlots => (NoSlotMessage, false),
            MessageType.PurchaseFailed => (PurchaseFailedMessage, false),
            MessageType.PurchaseCompleted => (PurchaseCompletedMessage, true),
            MessageType.NoVideos => (NoVideosMessage, false),
            _ => ("", false),
        };

        ShowText(text, good, duration);
    }

    /// <summary>Shows a text of its own in the good or bad colour, as <see cref="ShowMessage"/> shows the table's.</summary>
    public void ShowText(string text, bool good, float duration)
    {
        StopAllTasks();
        if (BodyToColor != null)
        {
            BodyToColor.Color = good ? GoodColor : BadColor;
        }

        if (MessageText != null)
        {
            MessageText.Text = text;
        }

        ShownMessage = text;
        PanelAppearer?.ResetAndShow();
        _hideWait.Seconds = duration;
        StartTask(HideLater());
    }

    protected override void Update()
    {
        if (UiSystem.Of(Host).WasShortcutPressed(Key.M))
        {
            ShowMessage(MessageType.NoSlots, SHORTCUT_SECONDS);
        }
    }

    private IEnumerator HideLater()
    {
        yield return _hideWait;
        ShownMessage = null;
        PanelAppearer?.Show(false, true);
    }
}
