/*
 * Checks the analytics facade on three levels: text formatting as a pure function, the start-up
 * sequence with its call queue, and what is kept between sessions. Each flow test registers a
 * FakeAnalytics module, creates a FirebaseManager through Boot, answers the service check at a
 * moment of its own choosing and then steps frames to let the queued work run. Boot has to come
 * before CompleteCheck, because the fake holds a callback only after the manager has asked for
 * one. The manager instance and its queue are static, so they are state the tests share.
 */
using Veltrane.Game.Services.Analytics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Services;
using Veltrane.Platform.Storage;
using static Veltrane.Game.Services.Analytics.FirebaseAnalyticsManager;

namespace Veltrane.Game.Tests.Services.Analytics;

public class FormattingTests
{
    /// <summary>
    /// Spaces and dots become underscores in names, but a parameter value keeps its dot, so 3.5
    /// stays 3.5 while Menu.Play turns into menu_play. Characters are replaced one for one and runs
    /// are not collapsed: the space and the bracket in "Car (red)" give the two underscores of
    /// car__red_. Null comes back as an empty string.
    /// </summary>
    [Theory]
    [InlineData("Mission Completed", FormatType.EventName, "mission_completed")]
    [InlineData("Level 3", FormatType.EventParameterName, "level_3")]
    [InlineData("2 Stars", FormatType.EventParameterValue, "2_stars")]
    [InlineData("Menu.Play", FormatType.EventParameterName, "menu_play")]
    [InlineData("3.5", FormatType.EventParameterValue, "3.5")]
    [InlineData("Ingame - Mission 12", FormatType.EventName, "ingame_-_mission_12")]
    [InlineData("Car (red)", FormatType.EventName, "car__red_")]
    [InlineData("", FormatType.EventName, "")]
    [InlineData(null, FormatType.EventName, "")]
    public void FixFormatting_FollowsTheServiceRules(string? input, FormatType type, string expected) =>
        Assert.Equal(expected, FixFormatting(input, type));

    /// <summary>
    /// Text under its limit is untouched (30 of 36 for a user property value), longer text is cut
    /// to exactly the limit. The cast value 9 ends at 24, the same length as a user property name.
    /// </summary>
    [Theory]
    [InlineData(120, FormatType.EventParameterValue, 100)]
    [InlineData(30, FormatType.UserPropertyValue, 30)]
    [InlineData(40, FormatType.UserPropertyValue, 36)]
    [InlineData(30, FormatType.UserPropertyName, 24)]
    [InlineData(50, FormatType.EventName, 40)]
    [InlineData(50, (FormatType)9, 24)]
    public void FixFormatting_CutsToTheTypesLimit(int length, FormatType type, int expected) =>
        Assert.Equal(expected, FixFormatting(new string('a', length), type).Length);

    [Fact]
    public void FixFormatting_LowerCasesTheSameUnderATurkishCulture()
    {
        var before = Thread.CurrentThread.CurrentCulture;
        try
        {
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
            Assert.Equal("title", FixFormatting("TITLE", FormatType.EventName));
        }
        finally { Thread.CurrentThread.CurrentCulture = before; }
    }
}

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other, which these tests need
/// because they change static state.
/// </summary>
[Collection("Config")]
public class AnalyticsFlowTests : ServiceTest
{
    private readonly FakeAnalytics sdk;

    public AnalyticsFlowTests() => sdk = Engine.AddModule(new FakeAnalytics());

    /// <summary>
    /// The debug flag is set before the first frame is stepped. On return the manager has asked for
    /// the service check and the answer is still outstanding.
    /// </summary>
    private FirebaseManager Boot(bool debug = false)
    {
        var go = new GameObject("GoogleAnalytics");
        var m = go.AddComponent<FirebaseManager>();
        m.debugMode = debug;
        Frames(1);
        return m;
    }

    /// <summary>
    /// Copies the list under the lock the fake writes with, so an assertion never walks a list that
    /// another thread is changing.
    /// </summary>
    private List<string> Events() { lock (sdk.Calls) return sdk.Calls.ToList(); }

    /// <summary>
    /// The first frame after the positive answer sends the user id, app_open and the topic
    /// subscription; the waiting calls follow one frame later in the order they were made.
    /// LogScreen runs before a manager exists and is still kept.
    /// </summary>
    [Fact]
    public void CallsBeforeTheServiceIsUsable_GoOutAfterUserIdAppOpenAndTopic_InTheirOrder_OnTheMainThread()
    {
        LogScreen("Main Menu");
        var m = Boot();
        LogEvent("Mission Completed", "Level 3", "2 Stars");
        Assert.Empty(Events());

        // The fake answers from a worker thread, so comparing with this thread's id proves that
        // the service calls were brought back to the thread that steps the frames.
        int main = Environment.CurrentManagedThreadId;
        sdk.CompleteCheck(IAnalyticsService.Available);
        Assert.True(m.isInitialised);
        // Made after the service said yes but before the queue ran: it waits its turn.
        LogEvent("Late");
        Frames(1);
        Assert.Equal(["user " + m.persistantUserId, "event app_open", "subscribe REMOTE_CONFIG"], Events());
        Frames(1);
        Assert.Equal(
            ["user " + m.persistantUserId, "event app_open", "subscribe REMOTE_CONFIG",
             "event screen_view screen_name=main_menu:String", "event mission_completed level_3=2_stars:String", "event late"],
            Events());
        Assert.All(sdk.CallThreads, t => Assert.Equal(main, t));
        Assert.Empty(FirebaseManager.functionQueue);
    }

    /// <summary>
    /// A negative answer empties the queue, and calls made afterwards neither throw nor collect in
    /// it.
    /// </summary>
    [Fact]
    public void ServiceThatCannotStart_DropsEveryCall_AndTheFacadeNeverFails()
    {
        Boot();
        LogEvent("Before", "a", "b");
        sdk.CompleteCheck("MissingDependencies");
        Frames(2);
        LogEvent("After", "a", "b");
        LogScreen("Menu");
        SetUserProperty("app_store", "GooglePlay");
        LogError("x");
        Frames(2);
        Assert.Empty(Events());
        Assert.Empty(FirebaseManager.functionQueue);
        Assert.Contains("Could not resolve all firebase dependencies: MissingDependencies", LogLines);
    }

    /// <summary>
    /// Two frames are needed: one for the opening calls and one for the queue. Both records are
    /// then cleared, so a test sees only what it causes itself.
    /// </summary>
    private FirebaseManager Ready(bool debug = false)
    {
        var m = Boot(debug);
        sdk.CompleteCheck(IAnalyticsService.Available);
        Frames(2);
        lock (sdk.Calls) { sdk.Calls.Clear(); sdk.CallThreads.Clear(); }
        return m;
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ReservedEventName_IsRefusedOnlyInDebugMode(bool debug, bool sent)
    {
        Ready(debug);
        LogEvent("first_open");
        Assert.Equal(sent, Events().Contains("event first_open"));
        Assert.Equal(!sent, LogLines.Contains("first_open is reserved for internal use and cannot be used as an event name!"));
    }

    /// <summary>
    /// An empty event value, the two-argument LogEvent and an empty property value send nothing.
    /// The int 3 arrives as Int64 and 1.5f as Double.
    /// </summary>
    [Fact]
    public void EmptyValuesAndTheObsoleteForm_SendNothing_NumbersKeepTheirKinds()
    {
        Ready();
        LogEvent("Rate", "Rate the game", "");
        LogEvent("Lost", "Mission 3");
        SetUserProperty("app_store", "");
        LogEvent("ad", "slot", 3);
        LogEvent("ad", "delay", 1.5f);
        Assert.Equal(["event ad slot=3:Int64", "event ad delay=1.5:Double"], Events());
    }

    [Fact]
    public void UserId_IsMadeOnceAndKept()
    {
        var first = Boot();
        Assert.True(first.isFirstSession);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first.persistantUserId);
        Assert.Equal(first.persistantUserId, Prefs.GetString("firebase_user_id"));

        // The reset clears the static instance while Prefs keep the id, which is how the second
        // boot finds it and no longer counts as a first session.
        FirebaseManager.ResetForTests();
        var second = Boot();
        Assert.False(second.isFirstSession);
        Assert.Equal(first.persistantUserId, second.persistantUserId);
    }

    [Fact]
    public void SecondBootstrap_LeavesTheFirst_AndAppOpenGoesOnce()
    {
        var first = Boot();
        var second = new GameObject("GoogleAnalytics2").AddComponent<FirebaseManager>();
        Frames(1);
        sdk.CompleteCheck(IAnalyticsService.Available);
        Frames(2);
        Assert.Same(first, FirebaseManager.instance);
        Assert.Single(Events(), e => e == "event app_open");
        Assert.Null(second.GetComponent<FirebaseAnalyticsManager>());
    }

    /// <summary>
    /// Both callbacks arrive on worker threads and are sent on the next frame. The token event
    /// carries no parameter, and the sender "Server 1" is formatted to server_1.
    /// </summary>
    [Fact]
    public void Token_IsRecordedWithoutEverBeingLoggedOrSent_AndAMessageNamesItsSender()
    {
        var m = Ready();
        sdk.RaiseToken("SECRET-TOKEN-123");
        sdk.RaiseMessage("Server 1");
        Frames(1);
        Assert.Equal(["event messaging_token", "event messaging_message error=server_1:String"], Events());
        Assert.Equal("SECRET-TOKEN-123", m.messagingManager!.registrationToken);
        Assert.DoesNotContain(LogLines, l => l.Contains("SECRET-TOKEN"));
    }

    [Theory]
    [InlineData(TopicOutcome.Done, 1, null)]
    [InlineData(TopicOutcome.Cancelled, null, "Cancelled")]
    [InlineData(TopicOutcome.Failed, null, "Failed with error: boom")]
    public void Subscription_StoresTheStateOnlyWhenDone(TopicOutcome outcome, int? stored, string? failure)
    {
        string? failed = null;
        FirebaseMessagingManager.OnSubscribeActionFailed += e => failed = e;
        Boot();
        sdk.CompleteCheck(IAnalyticsService.Available);
        Frames(1);
        sdk.CompleteSubscribe(outcome, outcome == TopicOutcome.Failed ? "boom" : null);
        Frames(1);
        // HasKey separates a missing key, expected as null, from a stored number.
        Assert.Equal(stored, Prefs.HasKey("firebase_messaging_state_REMOTE_CONFIG") ? Prefs.GetInt("firebase_messaging_state_REMOTE_CONFIG") : null);
        Assert.Equal(failure, failed);
        Assert.True(FirebaseMessagingManager.IsSubscribed("REMOTE_CONFIG"));
        Assert.Equal(1, Prefs.GetInt("firebase_messaging_state_main"));
    }
}
