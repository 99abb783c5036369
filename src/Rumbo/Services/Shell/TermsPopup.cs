using Rumbo.Definitions;
using Rumbo.Engine;
using Rumbo.Engine.UI;

namespace Rumbo.Services.Shell;

/// <summary>
/// The terms-of-service prompt of the first start. The game stands still behind it (it holds the game's time)
/// until the player agrees; once agreed, it never comes up again. Escape cannot close it: it needs an answer.
/// </summary>
internal sealed class TermsPopup : Component, IOverlay
{
    public const string TERMS_AGREEMENT_KEY = "TermsAgreement";

    /// <summary>Its place among the overlays: the top of the shell's canvas.</summary>
    public const int ORDER = 103;

    private bool _dismissed;

    public Button? PrivacyPolicy { get; set; }

    public Button? TermsOfService { get; set; }

    public Button? AgreeButton { get; set; }

    public string TermsOfServiceURL { get; set; } = "";

    public string PrivacyPolicyURL { get; set; } = "";

    /// <summary>Opens the pages, and tells the player when one cannot be opened.</summary>
    public LinkNotice? Links { get; set; }

    /// <summary>The game's own texts, shown on <see cref="Reader"/> for a page the build does not link to.</summary>
    public LegalTexts? OwnTexts { get; set; }

    public DocumentCard? Reader { get; set; }

    /// <summary>Whether the player of this preference store has agreed.</summary>
    public static bool HasAgreed(Rumbo.Engine.Persistence.PreferenceStore store) => store.GetInt(TERMS_AGREEMENT_KEY, 0) == 1;

    /// <summary>Records the agreement, as the agree button does (for fixtures that play as a player who agreed).</summary>
    public static void StoreAgreement(Rumbo.Engine.Persistence.PreferenceStore store)
    {
        store.SetInt(TERMS_AGREEMENT_KEY, 1);
        store.Save();
    }

    bool IOverlay.IsShown => !_dismissed && Node.ActiveInHierarchy;

    int IOverlay.Order => ORDER;

    public void OnAgree()
    {
        StoreAgreement(Host.Preferences);
        Dismiss();
    }

    void IOverlay.OnEscape()
    {
    }

    private void Dismiss()
    {
        _dismissed = true;
        Host.Time.Release(PauseHolds.TERMS);
        Node.SetActive(false);
        Node.Destroy(Node);
    }

    protected override void OnDestroy()
    {
        Overlays.Of(Host).Remove(this);
        Host.Time.Release(PauseHolds.TERMS);
    }

    protected override void Awake()
    {
        if (HasAgreed(Host.Preferences))
        {
            Dismiss();
        }
    }

    protected override void Start()
    {
        // The node goes at the end of the frame; until then an agreed prompt must not hold the game.
        if (_dismissed)
        {
            return;
        }

        PrivacyPolicy?.OnClick.AddListener(OpenPrivacy);
        TermsOfService?.OnClick.AddListener(OpenTerms);
        AgreeButton?.OnClick.AddListener(OnAgree);
        Overlays.Of(Host).Add(this);
        Host.Time.Hold(PauseHolds.TERMS);
    }

    private void OpenPrivacy() => OpenLink(PrivacyPolicyURL, OwnTexts?.Privacy);

    private void OpenTerms() => OpenLink(TermsOfServiceURL, OwnTexts?.Terms);

    // Without a page to open the player still reads what they agree to: the game's own text, in the game.
    private void OpenLink(string url, LegalText? own)
    {
        if (string.IsNullOrEmpty(url) && own != null && Reader != null)
        {
            Reader.Show(own);
            return;
        }

        if (Links != null)
        {
            Links.Open(url);
        }
        else
        {
            UrlOpener.Open(url);
        }
    }
}
