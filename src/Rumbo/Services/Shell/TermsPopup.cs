using Rumbo.Engine;
using Rumbo.Engine.UI;

namespace Rumbo.Services.Shell;

/// <summary>
/// The terms-of-service prompt of the first start. The game stands still behind it (time scale 0) until the
/// player agrees; once agreed, it never comes up again.
/// </summary>
internal sealed class TermsPopup : Component
{
    public const string TERMS_AGREEMENT_KEY = "TermsAgreement";

    private bool _dismissed;

    public Button? PrivacyPolicy { get; set; }

    public Button? TermsOfService { get; set; }

    public Button? AgreeButton { get; set; }

    public string TermsOfServiceURL { get; set; } = "";

    public string PrivacyPolicyURL { get; set; } = "";

    /// <summary>Whether the player of this preference store has agreed.</summary>
    public static bool HasAgreed(Rumbo.Engine.Persistence.PreferenceStore store) => store.GetInt(TERMS_AGREEMENT_KEY, 0) == 1;

    /// <summary>Records the agreement, as the agree button does (for fixtures that play as a player who agreed).</summary>
    public static void StoreAgreement(Rumbo.Engine.Persistence.PreferenceStore store)
    {
        store.SetInt(TERMS_AGREEMENT_KEY, 1);
        store.Save();
    }

    public void OnAgree()
    {
        StoreAgreement(Host.Preferences);
        Time.TimeScale = 1f;
        Dismiss();
    }

    private void Dismiss()
    {
        _dismissed = true;
        Node.SetActive(false);
        Node.Destroy(Node);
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
        Time.TimeScale = 0f;
    }

    private void OpenPrivacy() => UrlOpener.Open(PrivacyPolicyURL);

    private void OpenTerms() => UrlOpener.Open(TermsOfServiceURL);
}
