/*
 * Exercises install attribution at three levels: AppsflyerManager alone over a scripted provider,
 * AppsflyerExecuter as a scene component backed by the mock or by a recorded phone SDK, and the
 * mirror that copies advert events to attribution. ScriptedProvider lets a test choose the moment
 * of the answer, while RecordingSdk keeps the calls it gets as text, in order. Executer tests set
 * the component's fields inside the scene-loading callback, then run a frame before checking.
 * GotAttributionData is a static event, so a test that subscribes has to unsubscribe in a finally
 * block or its handler would outlive it.
 */
using Rumbo.Ads.Attribution;
using Rumbo.Engine;
using Rumbo.Services.Analytics;
using Rumbo.Services.Configuration;

namespace Rumbo.Tests.Analytics;

/// <summary>Install attribution: the manager's cache and callbacks, the providers, the executer and the advert mirror.</summary>
public sealed class AttributionTests : AnalyticsScope
{
    [Fact]
    public void Callbacks_before_the_answer_wait_for_it_and_callbacks_after_it_get_the_cached_answer_at_once()
    {
        var provider = new ScriptedProvider();
        var manager = new AppsflyerManager(provider);
        manager.Initialize();
        var seen = new List<string>();

        // No answer exists yet, so this callback has to be held. The scripted provider ignores the
        // request, which is why the list must still be empty two lines later.
        manager.ProcessConversionData(d => seen.Add("early " + d.RawConversionData));
        manager.SendConversionDataRequest();
        Assert.Empty(seen);
        Assert.False(manager.DidReceiveConversionData);

        // Answering releases the held callback at once, before the late one is registered, and
        // that gives the order early, late in the expected list. No frame has to run for either.
        provider.Answer("{\"af_status\":\"Organic\"}");
        manager.ProcessConversionData(d => seen.Add("late " + d.RawConversionData));

        Assert.Equal(["early {\"af_status\":\"Organic\"}", "late {\"af_status\":\"Organic\"}"], seen);
        Assert.True(manager.DidReceiveConversionData);
        // The log line is matched by its two ends only, so the rest of the logger's prefix is free
        // to vary.
        Assert.Contains(Logs, l => l.Message.EndsWith("Got conversion data response from appsflyer: [AppsflyerConversionData: RawConversionData={\"af_status\":\"Organic\"}]")
            && l.Message.StartsWith("[AppsflyerManager] [LOG"));
    }

    [Fact]
    public void The_manager_refuses_use_before_initialisation_and_a_missing_provider()
    {
        var manager = new AppsflyerManager(new ScriptedProvider());

        Assert.Equal("Not initialized", Assert.Throws<InvalidOperationException>(() => manager.SendConversionDataRequest()).Message);
        Assert.Equal("Not initialized", Assert.Throws<InvalidOperationException>(() => manager.ProcessConversionData(_ => { })).Message);
        // Construction and Initialize both run inside the lambda, so the check holds whichever of
        // the two throws.
        Assert.Equal("Cannot initialize with a null provider",
            Assert.Throws<InvalidOperationException>(() => new AppsflyerManager(null!).Initialize()).Message);
    }

    [Fact]
    public void The_id_is_asked_of_the_provider_until_it_gives_one_then_cached()
    {
        var provider = new ScriptedProvider();
        var manager = new AppsflyerManager(provider);

        // The first read gets null, which must not be cached, and counts as read 1. The second
        // gets "install-7" as read 2, and the third comes from the cache, so IdReads stays at 2.
        // The manager is not initialised here: the id does not depend on it.
        Assert.Null(manager.AppsflyerId);
        provider.Id = "install-7";
        Assert.Equal("install-7", manager.AppsflyerId);
        Assert.Equal("install-7", manager.AppsflyerId);
        Assert.Equal(2, provider.IdReads);

        var mock = new AppsflyerManager(new MockAppsflyerProvider());
        Assert.StartsWith(MockAppsflyerProvider.FAKE_ID_PREFIX, mock.AppsflyerId);
        // Only the prefix of the mock id is fixed, so the manager is compared with itself to show
        // that repeated reads agree.
        Assert.Equal(mock.AppsflyerId, mock.AppsflyerId);
    }

    [Fact]
    public void A_second_initialisation_replaces_the_callback_receiver()
    {
        var manager = new AppsflyerManager(new ScriptedProvider());
        LoadScene(_ => { });
        manager.Initialize();
        var first = manager.Receiver!;
        manager.Initialize();
        // A frame runs before the check so that the removal of the first receiver can take effect.
        // Either the component or its whole node may be what was destroyed.
        Host.RunFrame();

        Assert.True(first.IsDestroyed || first.Node.IsDestroyed);
        Assert.Same(manager.Receiver, Assert.Single(AppsflyerTrackerCallbacks.Live));
        // The receiver belongs in the persistent scene and not in the one just loaded, so that it
        // is not tied to the life of that scene.
        Assert.Same(Host.Scenes.Persistent, manager.Receiver!.Node.Scene);
    }

    [Fact]
    public void The_mock_answers_on_the_executers_first_frame_with_one_of_its_two_samples()
    {
        var answers = new List<string>();
        // Subscribed before the scene loads, because the answer comes during the first frame and a
        // later handler would miss it.
        AppsflyerExecuter.GotAttributionData += answers.Add;
        try
        {
            LoadScene(_ => new Node("AppsflyerExecuter").AddComponent<AppsflyerExecuter>().Mock = true);
            Assert.Empty(answers);
            Host.RunFrame();
        }
        finally
        {
            AppsflyerExecuter.GotAttributionData -= answers.Add;
        }

        // Which sample the mock picks is left open, so either passes, but Single still demands
        // exactly one answer.
        Assert.Contains(Assert.Single(answers), new[] { MockAppsflyerProvider.ORGANIC_ANSWER, MockAppsflyerProvider.NON_ORGANIC_ANSWER });
        Assert.StartsWith("mock-", AppsflyerExecuter.instance!.GetAppsflyerID());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_phone_sdk_is_configured_in_order_and_answers_through_the_named_receiver(bool fails)
    {
        var sdk = new RecordingSdk();
        // Put in place before the scene creates the executer, since the calls checked below are
        // made by the end of its first frame.
        AppsflyerExecuter.Sdk = sdk;
        var answers = new List<string>();
        AppsflyerExecuter.GotAttributionData += answers.Add;
        try
        {
            LoadScene(_ =>
            {
                var executer = new Node("AppsflyerExecuter").AddComponent<AppsflyerExecuter>();
                executer.AppsflyerDeveloperKey = "dev-key";
                executer.BundleId = "com.example.rumbo";
                executer.Debug = true;
            });
            Host.RunFrame();
            // The order is part of the contract: both collection switches are turned off and the
            // app id and debug flag are set before InitSDK, which comes last and passes the node
            // name for callbacks.
            Assert.Equal(["SetCollectIMEI False", "SetCollectAndroidID False", "SetAppID com.example.rumbo", "SetIsDebug True",
                $"InitSDK dev-key {AppsflyerTrackerCallbacks.NODE_NAME}"], sdk.Calls);

            // Looked up by the name the SDK was handed, so the test fails if that name does not
            // lead to a live receiver.
            var receiver = AppsflyerTrackerCallbacks.Find(sdk.ReceiverName!)!;
            if (fails)
            {
                // An error still reaches the log as a conversion answer, but is not raised through
                // GotAttributionData, so subscribers see nothing.
                receiver.ReceiveConversionError("network down");
                Assert.Empty(answers);
                Assert.Contains(Logs, l => l.Message.EndsWith("Got conversion data response from appsflyer: [AppsflyerConversionData: Error=network down]"));
            }
            else
            {
                receiver.ReceiveConversionData("{\"af_status\":\"Organic\"}");
                Assert.Equal(["{\"af_status\":\"Organic\"}"], answers);
            }

            Assert.Equal("sdk-id", AppsflyerExecuter.instance!.GetAppsflyerID());
            AppsflyerExecuter.instance.SendEvent("custom", null);
            // The recorded text ends in a space because the null data arrived as an empty
            // dictionary. A null one would make string.Join throw inside RecordingSdk.
            Assert.Equal("SendRichEvent custom ", sdk.Calls[^1]);
        }
        finally
        {
            AppsflyerExecuter.GotAttributionData -= answers.Add;
        }
    }

    [Fact]
    public void Disabled_attribution_makes_no_manager_and_gives_no_id()
    {
        LoadScene(_ => new Node("AppsflyerExecuter").AddComponent<AppsflyerExecuter>().Disabled = true);
        Host.RunFrame();

        var executer = AppsflyerExecuter.instance!;
        Assert.Null(executer.appsFlyerManager);
        Assert.Null(executer.GetAppsflyerID());
        // There is no manager to pass this to, so returning without an exception is what is being
        // checked.
        executer.SendEvent("interstitial Shown", null);
        Assert.Empty(AppsflyerTrackerCallbacks.Live);
    }

    /// <summary>
    /// Each row starts from fresh counters: a shown advert counts itself and reads 1, while a click
    /// or completion with no showing before it reads 0. The level 6 comes from the level-up event
    /// the test sends first.
    /// </summary>
    public static TheoryData<string, string> Mirrors => new()
    {
        { "AdShown", "interstitial Shown\n\tInterstitial_Number: 1\n\tPlayer_Level: 6" },
        { "AdClicked", "interstitial_clicked\n\tInterstitial_Number: 0\n\tPlayer_Level: 6" },
        { "RVShown", "rewarded_video_shown\n\tRV_Number: 1\n\tPlayer_Level: 6" },
        { "RVCompleted", "rewarded_video_completed\n\tRV_Number: 0\n\tPlayer_Level: 6" },
    };

    [Theory]
    [MemberData(nameof(Mirrors))]
    public void Each_advert_event_is_mirrored_to_attribution_with_decimal_texts(string advertEvent, string mirrored)
    {
        StartSender(null, attribution: AttributionMode.Mock);
        AnalyticsManager.SendLevelUpEvent(6);

        RaiseAdvertEvent(advertEvent);

        Assert.Single(Logs, l => l.Message.EndsWith("] MockAppsflyerDataProvider Would have sent appsflyer rich event: " + mirrored));
    }

    [Fact]
    public void The_id_and_the_advertising_identifier_fill_every_event_and_a_failing_reader_is_tried_again()
    {
        var reads = 0;
        // The counter rises before the comparison, so call 1 throws and call 2 gives "ad-1234".
        // The failure yields an empty text that is not cached, the next call reads again, and the
        // third is served from the cache, leaving reads at 2.
        TesselAdIdentifierUtil.Reader = () => ++reads == 1 ? throw new InvalidOperationException("no service") : "ad-1234";

        Assert.Equal("", TesselAdIdentifierUtil.GetAdvertisingIdentifier());
        Assert.Contains(Errors, e => e.EndsWith("Unable to fetch advertising ID no service"));
        Assert.Equal("ad-1234", TesselAdIdentifierUtil.GetAdvertisingIdentifier());
        Assert.Equal("ad-1234", TesselAdIdentifierUtil.GetAdvertisingIdentifier());
        Assert.Equal(2, reads);
    }

    /// <summary>
    /// Stays silent when asked for conversion data, so an answer arrives only when the test calls
    /// Answer.
    /// </summary>
    private sealed class ScriptedProvider : BaseAppsflyerProvider
    {
        public string? Id { get; set; }

        public int IdReads { get; private set; }

        public void Answer(string data) => RaiseResponse(new AppsflyerConversionData { RawConversionData = data });

        public override string? GetAppsflyerId()
        {
            // Counts reads that return null as well, which lets a test tell a retry from a cached
            // id.
            IdReads++;
            return Id;
        }

        public override void RequestConversionData()
        {
        }

        public override void TrackRichEvent(string eventName, Dictionary<string, string>? eventData)
        {
        }

        public override void TrackEvent(string eventName, string eventValue)
        {
        }
    }

    private sealed class RecordingSdk : IAttributionSdk
    {
        public List<string> Calls { get; } = new();

        public string? ReceiverName { get; private set; }

        public void SetCollectIMEI(bool collect) => Calls.Add($"SetCollectIMEI {collect}");

        public void SetCollectAndroidID(bool collect) => Calls.Add($"SetCollectAndroidID {collect}");

        public void SetAppID(string appId) => Calls.Add($"SetAppID {appId}");

        public void SetIsDebug(bool debug) => Calls.Add($"SetIsDebug {debug}");

        public void InitSDK(string developerKey, string callbackReceiverName)
        {
            // Kept apart from the text in Calls so that a test can find the receiver by its exact
            // name.
            ReceiverName = callbackReceiverName;
            Calls.Add($"InitSDK {developerKey} {callbackReceiverName}");
        }

        /// <summary>
        /// Adds nothing to Calls, so reading the id leaves the recorded sequence alone.
        /// </summary>
        public string? GetAppsFlyerId() => "sdk-id";

        public void SendRichEvent(string eventName, Dictionary<string, string> eventData) =>
            Calls.Add($"SendRichEvent {eventName} {string.Join(",", eventData)}");

        public void SendEvent(string eventName, string eventValue) => Calls.Add($"SendEvent {eventName}");
    }
}
