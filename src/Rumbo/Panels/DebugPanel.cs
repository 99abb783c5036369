using Rumbo.Ads;
using Rumbo.Economy;
using Rumbo.Engine;
using Rumbo.Engine.UI;
using Rumbo.Model;
using Rumbo.Services.Configuration;

namespace Rumbo.Panels;

/// <summary>
/// The developer's panel, shown only in debug mode: a toggle that opens it, the ads switch, and buttons that
/// bend the player's progress for testing.
/// </summary>
internal sealed class DebugPanel : Component
{
    public const string ADS_ON = "Ads On";
    public const string ADS_OFF = "Ads Off";

#pragma warning disable IDE1006 // the toolkit's established name
    /// <summary>A free shop for testing; nothing reads it yet.</summary>
    public static bool FreeShopMode;
#pragma warning restore IDE1006

    public Node? Panel { get; set; }

    public Button? ToggleButton { get; set; }

    public Button? AdsButton { get; set; }

    public Label? AdsBtnText { get; set; }

    public bool IsOpened { get; private set; }

    public void OnTogglePanel()
    {
        IsOpened = !IsOpened;
        Panel?.SetActive(IsOpened);
    }

    public void OnToggleAds()
    {
        var ads = AdsManager.instance;
        if (ads == null)
        {
            return;
        }

        ads.Deliver = !ads.Deliver;
        ShowAdsState(ads);
    }

    public void FreeShopToggle() => FreeShopMode = !FreeShopMode;

    public void DoubleMyCoins()
    {
        var state = DAL.instance?.GameState;
        if (state != null)
        {
            EconomyManager.instance?.AddCurrencyOwnedDelta(state.CurrencyOwned);
        }
    }

    /// <summary>Wipes the store; the running game keeps its state in memory and writes it again at the next save.</summary>
    public void DeletePlayerProgression()
    {
        Host.Preferences.DeleteAll();
        Host.Preferences.Save();
    }

    public void AddXP()
    {
    }

    public void Add50Gems()
    {
    }

    public void LevelDown()
    {
    }

    protected override void Start()
    {
        ToggleButton?.OnClick.AddListener(OnTogglePanel);
        // The build's debug mode, which the configuration fixed as it woke; without one there is no debug mode.
        if (!GameConfiguration.DebugMode)
        {
            Node.Destroy(Node);
            return;
        }

        var ads = AdsManager.instance;
        if (ads == null)
        {
            if (AdsButton != null)
            {
                Node.Destroy(AdsButton.Node);
            }

            return;
        }

        AdsButton?.OnClick.AddListener(OnToggleAds);
        ShowAdsState(ads);
    }

    private void ShowAdsState(AdsManager ads)
    {
        if (AdsBtnText != null)
        {
            AdsBtnText.Text = ads.Deliver ? ADS_ON : ADS_OFF;
        }
    }
}
