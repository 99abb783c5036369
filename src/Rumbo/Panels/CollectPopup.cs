using Rumbo.Ads;
using Rumbo.Engine;
using Rumbo.Engine.UI;
using Rumbo.Interface;
using Rumbo.Model;
using Rumbo.Services.Analytics;

namespace Rumbo.Panels;

/// <summary>
/// The popup that collects the waiting money: once plainly, or three times over after a rewarded video. It
/// only reports the multiplier; the wallet moves the money. The popup is its own node, shown and hidden whole.
/// </summary>
public sealed class CollectPopup : Component
{
    public const string AD_PLACEMENT = PlacementID.Collect;
    public const string RV_TRIGGER = "Collect popup";
    public const float NO_VIDEOS_SECONDS = 2.4f;

    // Interstitials would spoil the first minutes: they start once the player has passed level 2.
    private const int FIRST_INTERSTITIAL_LEVEL = 3;

    private double _amountToGive;
    private bool _isWired;

    public Label? CollectAmount { get; set; }

    public Button? CollectBtn { get; set; }

    public Button? RvBtn { get; set; }

    /// <summary>The amount the popup shows.</summary>
    public double AmountToGive => _amountToGive;

    public bool IsShown => Node.ActiveSelf;

    /// <summary>Raised with the multiplier (1 or 3) when the player collects.</summary>
    public event Action<int>? Collected;

    public void Show(double amount)
    {
        Wire();
        _amountToGive = amount;
        if (CollectAmount != null)
        {
            CollectAmount.Text = MoneyText.Format(amount);
        }

        SetPressable(true);
        Node.SetActive(true);
    }

    public void Close()
    {
        SetPressable(false);
        Node.SetActive(false);
    }

    public void OnCollectClicked()
    {
        Collected?.Invoke(1);
        var ads = AdsManager.instance;
        var state = DAL.instance?.GameState;
        if (ads != null && state != null && state.Level >= FIRST_INTERSTITIAL_LEVEL)
        {
            ads.ShowInterstitial(AD_PLACEMENT);
        }

        Close();
    }

    public void OnRVClicked()
    {
        if (!AdsManager.IsRVAvailable)
        {
            MessagePrompter.instance?.ShowMessage(MessageType.NoVideos, NO_VIDEOS_SECONDS);
            return;
        }

        AnalyticsManager.SetLastRVTrigger(RV_TRIGGER);
        AdsManager.instance?.ShowRV(OnRVCompleted, AD_PLACEMENT);
    }

    /// <summary>A video that ended without its reward leaves the money waiting and the popup open.</summary>
    public void OnRVCompleted(bool success)
    {
        if (!success || !IsShown)
        {
            return;
        }

        Collected?.Invoke(3);
        Close();
    }

    // The popup starts hidden, so it never wakes before its first showing: its buttons are wired on demand.
    private void Wire()
    {
        if (_isWired)
        {
            return;
        }

        _isWired = true;
        CollectBtn?.OnClick.AddListener(OnCollectClicked);
        RvBtn?.OnClick.AddListener(OnRVClicked);
    }

    private void SetPressable(bool pressable)
    {
        if (CollectBtn != null)
        {
            CollectBtn.Interactable = pressable;
        }

        if (RvBtn != null)
        {
            RvBtn.Interactable = pressable;
        }
    }
}
