/*
 * Runs KeshAndroid against a fake Android plug-in and checks what reaches the native side.
 * RecordingPlugin turns each static call into one line of text such as
 * "showInterstitial(Collect)", while keeping the raw arguments and the class handle beside it. A
 * test calls an operation on _kesh, then compares those lists; where two values would print alike,
 * it looks at the raw arguments instead. xUnit builds a new instance of the class for each test
 * case, so the lists start empty and the activities count from 1 again.
 */
using Rumbo.Ads.Bridge;

namespace Rumbo.Tests.Ads;

/// <summary>The Android bridge against a recording plug-in: the native method names, argument orders and texts.</summary>
public sealed class KeshAndroidTests
{
    private readonly RecordingPlugin _android = new();
    private readonly KeshAndroid _kesh;

    /// <summary>
    /// The bridge gets the same fake the tests read from, so whatever it sends can be checked
    /// through _android.
    /// </summary>
    public KeshAndroidTests()
    {
        _kesh = new KeshAndroid(_android);
    }

    // The operation, then the native call it makes: method and arguments ("activity" for the current activity).
    public static TheoryData<string, string> Calls => new()
    {
        { "SetPrivacyConsent(RESTRICTED)", "setPrivacyConsent(activity1, 0)" },
        { "SetPrivacyConsent(NON_RESTRICTED)", "setPrivacyConsent(activity1, 1)" },
        { "SetPrivacyConsent(UNKNOWN)", "setPrivacyConsent(activity1, -1)" },
        { "SetPrivacyConsent(NON_RESTRICTED, APPLOVIN)", "setPrivacyConsent(activity1, 1, L)" },
        { "SetUserId", "setUserId(unknown)" },
        { "LoadInterstitial", "loadInterstitial(activity1, Default Interstitial)" },
        { "LoadRewardedVideo", "loadRewardedVideo(activity1, BoostXP)" },
        { "IsInterstitialReady", "isInterstitialReady(Collect)" },
        { "IsRewardedVideoReady", "isRewardedVideoReady(Collect)" },
        { "ShowInterstitial", "showInterstitial(Collect)" },
        { "ShowRewardedVideo", "showRewardedVideo(BoostSpeed)" },
        { "SetCustomProperty", "setCustomProperty(tier, gold)" },
        { "SetServerCallbackData", "setServerCallbackData(data)" },
        { "SetUserUnderAgeOfConsent", "setUserUnderAgeOfConsent(activity1, True)" },
        { "SetDebugLogEnabled", "setDebugLogEnabled(False)" },
        { "TestIntegration", "testIntegration(activity1)" },
        { "GetKeshSdkVersion", "getKeshSdkVersion()" },
    };

    /// <summary>
    /// The operation text only picks the case below; the native text is what must come out. A text
    /// without a case makes no call, so the comparison with one expected line fails rather than
    /// passing unnoticed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_operation_is_one_static_call_on_the_plugin_class_with_the_arguments_in_order(string operation, string native)
    {
        switch (operation)
        {
            case "SetPrivacyConsent(RESTRICTED)": _kesh.SetPrivacyConsent(PrivacyConsent.RESTRICTED); break;
            case "SetPrivacyConsent(NON_RESTRICTED)": _kesh.SetPrivacyConsent(PrivacyConsent.NON_RESTRICTED); break;
            case "SetPrivacyConsent(UNKNOWN)": _kesh.SetPrivacyConsent(PrivacyConsent.UNKNOWN); break;
            case "SetPrivacyConsent(NON_RESTRICTED, APPLOVIN)": _kesh.SetPrivacyConsent(PrivacyConsent.NON_RESTRICTED, AdNetworkType.APPLOVIN); break;
            case "SetUserId": _kesh.SetUserId("unknown"); break;
            case "LoadInterstitial": _kesh.LoadInterstitial("Default Interstitial"); break;
            case "LoadRewardedVideo": _kesh.LoadRewardedVideo("BoostXP"); break;
            // Answer is still the int 0 here, which is not a bool, so the fake returns false. The
            // result is ignored because this test looks only at the call.
            case "IsInterstitialReady": _kesh.IsInterstitialReady("Collect"); break;
            case "IsRewardedVideoReady": _kesh.IsRewardedVideoReady("Collect"); break;
            case "ShowInterstitial": _kesh.ShowInterstitial("Collect"); break;
            case "ShowRewardedVideo": _kesh.ShowRewardedVideo("BoostSpeed"); break;
            case "SetCustomProperty": _kesh.SetCustomProperty("tier", "gold"); break;
            case "SetServerCallbackData": _kesh.SetServerCallbackData("data"); break;
            case "SetUserUnderAgeOfConsent": _kesh.SetUserUnderAgeOfConsent(true); break;
            case "SetDebugLogEnabled": _kesh.SetDebugLogEnabled(false); break;
            case "TestIntegration": _kesh.TestIntegration(); break;
            case "GetKeshSdkVersion": _kesh.GetKeshSdkVersion(); break;
        }

        // Comparing the whole list also proves that the operation made no second call.
        Assert.Equal([native], _android.Calls);
        // The handle is compared by reference: the call must go to the object the bridge holds as
        // pluginClass, not to an equal or newer one.
        Assert.All(_android.Classes, c => Assert.Same(_kesh.pluginClass, c));
    }

    [Fact]
    public void The_plugin_class_is_made_once_by_constructing_one_object_and_the_activity_is_asked_afresh_each_call()
    {
        // Two calls are needed: the first may create the plug-in class, and the second shows that
        // it is reused while the activity number moves from 1 to 2.
        _kesh.LoadInterstitial("a");
        _kesh.LoadInterstitial("b");

        Assert.Equal([KeshAndroid.PLUGIN_CLASS], _android.Constructed);
        Assert.Equal(["loadInterstitial(activity1, a)", "loadInterstitial(activity2, b)"], _android.Calls);
    }

    [Fact]
    public void Init_hands_the_activity_the_key_and_a_new_proxy_bound_to_the_listener()
    {
        var listener = new RecordingListener();

        _kesh.Initialize("key", listener);
        // The same listener is passed again to show that the proxy is not cached between calls.
        _kesh.Initialize("key", listener);

        Assert.Equal(["init(activity1, key, proxy)", "init(activity2, key, proxy)"], _android.Calls);
        // The recorded text says only "proxy", so type and identity are checked on the raw
        // arguments. Index 2 is the third argument, after the activity and the key.
        var proxies = _android.Arguments.Select(a => Assert.IsType<KeshPluginListenerProxy>(a[2])).ToList();
        Assert.NotSame(proxies[0], proxies[1]);
        Assert.All(proxies, p => Assert.Same(listener, p.Listener));
    }

    /// <summary>
    /// The cast value 9 stands for a network outside the known ones. Its expected line is
    /// "setPrivacyConsent(activity1, 0, )", with nothing after the last comma, so the argument is
    /// still sent.
    /// </summary>
    [Theory]
    [InlineData(AdNetworkType.FAN, "F")]
    [InlineData(AdNetworkType.ADMOB, "A")]
    [InlineData(AdNetworkType.ENGINE_ADS, "U")]
    [InlineData(AdNetworkType.VUNGLE, "V")]
    [InlineData(AdNetworkType.APPLOVIN, "L")]
    [InlineData(AdNetworkType.IRONSOURCE, "I")]
    [InlineData((AdNetworkType)9, "")]
    public void A_network_is_sent_as_its_letter_and_an_unknown_one_as_the_empty_string(AdNetworkType network, string letter)
    {
        _kesh.SetPrivacyConsent(PrivacyConsent.RESTRICTED, network);

        Assert.Equal(["setPrivacyConsent(activity1, 0, " + letter + ")"], _android.Calls);
        // The text cannot tell a string from a char, or an int from a long, since they print
        // alike. The boxed types are therefore checked separately, the consent at index 1 and the
        // letter at index 2.
        Assert.IsType<string>(_android.Arguments[0][2]);
        Assert.IsType<int>(_android.Arguments[0][1]);
    }

    [Fact]
    public void The_native_version_reads_A_and_its_number_while_the_facade_answers_its_own_version()
    {
        // The number must reach the bridge through CallStatic<T>, which returns it only if T
        // accepts an int; "A42" shows that it did.
        _android.Answer = 42;

        Assert.Equal("A42", _kesh.GetKeshSdkVersion());
        Assert.Equal("1.8.8", Kesh.Instance.GetKeshSdkVersion());
        Assert.Equal("1.8.8", VersionInfo.GetVersionName());
        Assert.Equal(("Default Interstitial", "Default Rewarded"), (Kesh.DEFAULT_INTERSTITIAL, Kesh.DEFAULT_REWARDED));
    }

    [Fact]
    public void Readiness_is_the_native_answer()
    {
        // Answer has to be a bool here; any other type would make the fake return false whatever
        // it held.
        _android.Answer = true;
        Assert.True(_kesh.IsInterstitialReady("Collect"));
        _android.Answer = false;
        Assert.False(_kesh.IsRewardedVideoReady("Collect"));
    }

    /// <summary>
    /// Implements the plug-in in memory. Calls, Arguments and Classes grow together, so the same
    /// index in all three describes the same call.
    /// </summary>
    private sealed class RecordingPlugin : IAndroidPlugin
    {
        /// <summary>
        /// Number of activities handed out so far; it is raised before use, so the first one is 1.
        /// </summary>
        private int _activities;

        public List<string> Calls { get; } = new();

        /// <summary>
        /// The argument arrays as received, for checks of type and identity that the text cannot
        /// make.
        /// </summary>
        public List<object?[]> Arguments { get; } = new();

        public List<object> Classes { get; } = new();

        public List<string> Constructed { get; } = new();

        /// <summary>
        /// What the next calls with a result return, when its type fits the one the caller asks
        /// for.
        /// </summary>
        public object Answer { get; set; } = 0;

        public object CurrentActivity() => new Activity(++_activities);

        /// <summary>
        /// Returns a new object each time, so a class made twice would show up both in Constructed
        /// and as a different handle.
        /// </summary>
        public object NewObject(string className)
        {
            Constructed.Add(className);
            return new object();
        }

        public void CallStatic(object classHandle, string method, params object?[] args) => Record(classHandle, method, args);

        public T CallStatic<T>(object classHandle, string method, params object?[] args)
        {
            Record(classHandle, method, args);
            // An Answer of another type gives the default of T instead of a cast error, so tests
            // that ignore the result need not set one.
            return Answer is T answer ? answer : default!;
        }

        private void Record(object classHandle, string method, object?[] args)
        {
            Classes.Add(classHandle);
            Arguments.Add(args);
            // Arguments are written with ToString, so true becomes "True" and null leaves an empty
            // place between the commas. The proxy gets a fixed word to keep the expected text
            // independent of its own ToString.
            Calls.Add(method + "(" + string.Join(", ", args.Select(a => a is KeshPluginListenerProxy ? "proxy" : a?.ToString())) + ")");
        }

        /// <summary>
        /// Overrides the text a record would print by itself, so that an activity reads "activity1"
        /// in the recorded calls.
        /// </summary>
        private sealed record Activity(int Number)
        {
            public override string ToString() => "activity" + Number;
        }
    }
}
