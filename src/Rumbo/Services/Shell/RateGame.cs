using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.UI;

namespace Rumbo.Services.Shell;

/// <summary>
/// The rating prompt: stars, then the store page for a high rating or a feedback mail for a lower one. It comes
/// up once per launch while it is due and the player has neither rated nor closed it; "Rate later" puts it off
/// by <see cref="remindRating"/> launches. The game stands still while it shows (it holds the game's time).
/// </summary>
public sealed partial class RateGame : Component, IOverlay
{
    /// <summary>Its place among the overlays: on the shell's canvas, over the settings, under the terms.</summary>
    public const int ORDER = 102;

    public const string GAME_OPEN_COUNTER_KEY = "gameOpenCounter";
    public const string REMIND_RATING_KEY = "remindRating";
    public const string IS_APP_RATED_KEY = "isAppRated";

    public const string RATED_AND_OPEN_STORE = "Rated and open Google Play";
    public const string RATE_LATER = "Rate later";
    public const string RATED_AND_CLOSE = "Rated and close";
    public const string RATED_AND_SEND_FEEDBACK = "Rated and send Feedback";

#pragma warning disable IDE1006 // the prompt's established names
    public static RateGame? instance;

    /// <summary>Authored: the store pages.</summary>
    public string AppleLink = "";
    public string AndroidLink = "";

    /// <summary>Authored: the account that sends feedback and the address that receives it.</summary>
    public string mailFrom = "";
    public string mailTo = "";

    /// <summary>Authored: launches between prompts.</summary>
    public int remindRating = 3;

    public Button[] starButton = [];
    public Node? mainPanel;
    public Node? ratingMarketPanel;
    public Node? feedBackPanel;
    public Button? acceptButton;
    public InputField? userMail;
    public InputField? userMessage;

    /// <summary>The stars chosen.</summary>
    public int ratedApp;
#pragma warning restore IDE1006

    private string _link = "";

    /// <summary>The store link last opened.</summary>
    public string Link => _link;

    /// <summary>Opens the store page, and tells the player when it cannot be opened.</summary>
    public LinkNotice? Links { get; set; }

    /// <summary>Whether the prompt opens the Apple store page and skips the feedback mail (as it does on iOS).</summary>
    public bool IsIos { get; set; }

    bool IOverlay.IsShown => Node.ActiveInHierarchy;

    int IOverlay.Order => ORDER;

    // Escape is the close button of whichever card is up.
    void IOverlay.OnEscape() => CloseWindow(mainPanel is not { ActiveSelf: true });

    /// <summary>Counts a launch, as the rating manager does, and opens the prompt when due (or always, when forced).</summary>
    public void TriggerRating(bool forcedOpen)
    {
        var counter = CountLaunch();
        Init(counter, forcedOpen);
    }

    public void Init(int gameOpenCounter, bool forcedOpen)
    {
        var prefs = Host.Preferences;
        var due = prefs.GetInt(REMIND_RATING_KEY, remindRating);
        var rated = prefs.GetInt(IS_APP_RATED_KEY, 0);
        if ((due <= gameOpenCounter && rated != 1) || forcedOpen)
        {
            Node.SetActive(true);
            Open();
        }
        else
        {
            mainPanel?.SetActive(false);
        }

        ratingMarketPanel?.SetActive(false);
        feedBackPanel?.SetActive(false);
    }

    public void OpenRateUsPopup()
    {
        Open();
        ratingMarketPanel?.SetActive(false);
        feedBackPanel?.SetActive(false);
    }

    /// <summary>Fills the first stars up to the rating and empties the rest; any rating allows accepting.</summary>
    public void RateApplication(int rate)
    {
        ratedApp = rate;
        if (rate >= 1 && acceptButton != null)
        {
            acceptButton.Interactable = true;
        }

        for (var i = 0; i < starButton.Length; i++)
        {
            var children = starButton[i].Node.Children;
            for (var c = 0; c < children.Count; c++)
            {
                children[c].SetActive(i < rate);
            }
        }
    }

    public void AcceptRating()
    {
        RatingAnalytics.ReportRateApp(ratedApp);
        if (ratedApp > 3 || IsIos)
        {
            ShowRateMarket();
        }
        else
        {
            ShowFeedBack();
        }
    }

    public void ShowRateMarket()
    {
        mainPanel?.SetActive(false);
        ratingMarketPanel?.SetActive(true);
    }

    public void ShowFeedBack()
    {
        mainPanel?.SetActive(false);
        feedBackPanel?.SetActive(true);
        ShowSendState();
    }

    public void RateMarket()
    {
        RatingAnalytics.ReportRateType(RATED_AND_OPEN_STORE);
        _link = IsIos ? AppleLink : AndroidLink;
        if (Links != null)
        {
            Links.Open(_link);
        }
        else
        {
            UrlOpener.Open(_link);
        }
        var prefs = Host.Preferences;
        prefs.SetInt(IS_APP_RATED_KEY, 1);
        prefs.Save();

        // Rated for good: nothing is left for the prompt to ask.
        Node.SetActive(false);
    }

    public void GoToRateAtStore() => RateMarket();

    public void RateLater()
    {
        RatingAnalytics.ReportRateType(RATE_LATER);
        var prefs = Host.Preferences;
        prefs.SetInt(REMIND_RATING_KEY, prefs.GetInt(REMIND_RATING_KEY, remindRating) + remindRating);
        prefs.Save();
        Node.SetActive(false);
    }

    public void CloseWindow(bool isRated)
    {
        // After a sent mail the prompt was answered by the mail; closing its thank-you is not another answer.
        if (isRated && !_sent)
        {
            RatingAnalytics.ReportRateType(RATED_AND_CLOSE);
        }

        CancelSending();
        _sent = false;
        Node.SetActive(false);
        MarkRated();
    }

    private void MarkRated()
    {
        var prefs = Host.Preferences;
        prefs.SetInt(IS_APP_RATED_KEY, 1);
        prefs.Save();
    }

    /// <summary>Adds this launch to the stored count and answers the new count; saved now unless the caller saves it.</summary>
    internal int CountLaunch(bool save = true)
    {
        var prefs = Host.Preferences;
        var counter = prefs.GetInt(GAME_OPEN_COUNTER_KEY, 0) + 1;
        prefs.SetInt(GAME_OPEN_COUNTER_KEY, counter);
        if (save)
        {
            prefs.Save();
        }

        return counter;
    }

    protected override void Awake()
    {
        instance = this;
        Overlays.Of(Host).Add(this);
    }

    protected override void OnEnable() => Host.Time.Hold(PauseHolds.RATING);

    protected override void OnDisable() => Host.Time.Release(PauseHolds.RATING);

    protected override void OnDestroy()
    {
        Overlays.Of(Host).Remove(this);
        Host.Time.Release(PauseHolds.RATING);
        CancelSending();
        if (instance == this)
        {
            instance = null;
        }
    }

    private void Open()
    {
        _sent = false;
        ratedApp = 0;
        RateApplication(0);
        mainPanel?.SetActive(true);
        if (acceptButton != null)
        {
            acceptButton.Interactable = false;
        }
    }

    private static void Log(string message) => EngineLog.Info(message);
}
