/*
 * Drives the TDSDK wrapper and looks at what arrives in the static AnalyticsClient behind it. The
 * constructor puts settings in place and subscribes to recorded events before a test calls Init,
 * so the events raised during Init are caught too. Settings, version and client outlive a test, so
 * the constructor and Dispose must reset what later tests depend on.
 */
using Kiln.Analytics;
using Kiln.Engine;
using Kiln.Testing;
using TD;

namespace Scripts.Runtime.Tests.Analytics;

public sealed class TDSDKTests : EngineTest
{
    private const string AppId = "00112233445566778899aabbccddeeff";
    private readonly List<AnalyticsEvent> _tracked = new();

    public TDSDKTests()
    {
        LauncherSettings.AnalyticsAppId = AppId;
        LauncherSettings.AnalyticsReceiverUrl = "http://127.0.0.1:9/analytics/events";
        // The version is static and part of the composed app version, so a value from an earlier
        // test has to be cleared.
        TDSDK.SetAppVersion("");
        AnalyticsClient.Recorded += _tracked.Add;
    }

    private static object? Super(string key) => AnalyticsClient.GetSuperProperties().FirstOrDefault(p => p.Key == key).Value;

    [Fact]
    public void Init_turns_on_the_automatic_events_sets_the_bundle_id_and_switches_client_logging_off()
    {
        TDSDK.Init();
        Assert.Equal(["app_install", "app_start"], _tracked.Select(e => e.Name));
        Assert.Equal(App.Identifier, Super("bundle_id"));
        Assert.False(AnalyticsClient.IsLogEnabled);
        // After Init the wrapper's switch no longer turns the client's logging on; only the
        // client's own method, used in Dispose, does.
        TDSDK.EnableLog(true);
        Assert.False(AnalyticsClient.IsLogEnabled);
    }

    [Fact]
    public void A_failing_init_is_logged_and_does_not_reach_the_caller()
    {
        // Replaces the valid id from the constructor. Init logs the resulting exception itself, so
        // the caller learns of the failure only through the log or IsInitialized.
        LauncherSettings.AnalyticsAppId = "";
        TDSDK.Init();
        Assert.Contains(Logs.Texts(LogLevel.Error), t => t.Contains("The app id is empty."));
        Assert.False(AnalyticsClient.IsInitialized());
    }

    [Fact]
    public void Date_times_are_sent_as_fixed_text_and_the_callers_dictionary_keeps_its_values()
    {
        TDSDK.Init();
        var when = new DateTime(2025, 1, 5, 7, 8, 9, 10);
        var dic = TDSDK.GetTdDataDic();
        dic.Add("when", when);
        dic.Add("n", 3);
        TDSDK.TrackEvent("level_up", dic);

        var sent = _tracked.Last();
        Assert.Equal("level_up", sent.Name);
        // The 10 milliseconds are padded to ".010", and the other fields to two digits.
        Assert.Equal("2025-01-05 07:08:09.010", sent.Properties.Single(p => p.Key == "when").Value);
        Assert.Equal(3, sent.Properties.Single(p => p.Key == "n").Value);
        // The conversion must not write into the caller's dictionary, which still holds the
        // DateTime afterwards.
        Assert.Equal(when, dic["when"]);
    }

    [Theory]
    [InlineData("2.1", "1.0.3", "2.1(1.0.3)")]
    [InlineData("", "1.0.3", "(1.0.3)")]
    public void The_resource_version_becomes_the_app_version_super_property(string app, string resource, string expected)
    {
        TDSDK.Init();
        // The app version has to be set first, because setting the resource version composes the
        // two as "app(resource)". An empty app version leaves just the parentheses.
        TDSDK.SetAppVersion(app);
        TDSDK.SetResourceVersion(resource);
        Assert.Equal(expected, Super("app_version"));
        Assert.Equal(resource, TDSDK.ResourceVersion);
    }

    [Fact]
    public void Channel_and_single_entry_super_properties_go_to_the_client_as_one_entry()
    {
        TDSDK.Init();
        TDSDK.SetAppChannel("HuaweiAndroid");
        TDSDK.SetSuperProperties("level", 4);
        Assert.Equal("HuaweiAndroid", TDSDK.AppChannel);
        // The exact list also shows that no app_version is sent as long as no resource version was
        // set.
        Assert.Equal(["bundle_id", "app_channel", "level"], AnalyticsClient.GetSuperProperties().Select(p => p.Key));
        Assert.Equal(4, Super("level"));
    }

    [Fact]
    public void A_timed_event_started_with_the_app_id_as_instance_id_is_timed_on_the_default_instance()
    {
        TDSDK.Init();
        TDSDK.TimeEvent("stage");
        Step(10, 0.1f);
        TDSDK.TrackEvent("stage", TDSDK.GetTdDataDic());
        // Checks that a duration is attached, not how long it is.
        Assert.Contains(_tracked.Last().Properties, p => p.Key == "#duration");
    }

    [Fact]
    public void User_properties_login_and_dynamic_properties_are_forwarded()
    {
        TDSDK.Init();
        TDSDK.UserSet("vip", 2);
        TDSDK.UserSetOnce("first_login", new DateTime(2025, 2, 3));
        TDSDK.Login("acc-9");
        TDSDK.SetDynamicSuperProperties(() => new Dictionary<string, object?> { ["fps"] = 60 });
        // The overload that takes a dictionary neither sends its entries nor replaces the function
        // set before it: fps arrives, "ignored" does not.
        TDSDK.SetDynamicSuperProperties(new Dictionary<string, object?> { ["ignored"] = 1 });
        TDSDK.TrackEvent("tick", TDSDK.GetTdDataDic());

        var userSet = _tracked.Single(e => e.Type == AnalyticsEvent.UserSet);
        Assert.Equal(2, userSet.Properties.Single().Value);
        Assert.Equal("2025-02-03 00:00:00.000", _tracked.Single(e => e.Type == AnalyticsEvent.UserSetOnce).Properties.Single().Value);
        Assert.Contains("[ADSDK]Login:acc-9", Logs.Texts());
        var tick = _tracked.Last();
        Assert.Equal("acc-9", tick.AccountId);
        Assert.Equal(60, tick.Properties.Single(p => p.Key == "fps").Value);
        Assert.DoesNotContain(tick.Properties, p => p.Key == "ignored");
    }

    public override void Dispose()
    {
        // Removal works although this is a new delegate, because delegates with the same target
        // and method are equal.
        AnalyticsClient.Recorded -= _tracked.Add;
        AnalyticsClient.Shutdown(TimeSpan.FromMilliseconds(200));
        // Init switched this static flag off, so it is turned on again for the tests that follow.
        AnalyticsClient.EnableLog(true);
        base.Dispose();
    }
}
