using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Shell.Tests.Services;

public sealed class AnalyticsManagerTests : IDisposable
{
    private readonly SdkTestContext context = new();

    private static AnalyticsStandIn Sdk => (AnalyticsStandIn)StandIns.Analytics;

    public void Dispose()
    {
        Sdk.Dispose();
        context.Dispose();
    }

    [Fact]
    public void InstanceAndSetupObjectAreMadeOnce()
    {
        var first = AnalyticsManager.Instance;
        Assert.Same(first, AnalyticsManager.Instance);
        Assert.Equal("AnalyticsManager", first.SceneObject.Name);

        first.CreateAnalyticsObject();
        var setup = AnalyticsManager.analyticsObject;
        first.CreateAnalyticsObject();

        Assert.Same(setup, AnalyticsManager.analyticsObject);
        Assert.Equal(AnalyticsStandIn.SDK_NAME, setup!.Name);
        // Searches the scene itself, so a duplicate setup object fails here even if the static
        // field kept pointing at the first.
        Assert.Single(SceneObject.FindObjectsOfType<AnalyticsSetup>());
    }

    [Fact]
    public void CreateAnalyticsObjectWritesItsLineEachCall()
    {
        AnalyticsManager.Instance.CreateAnalyticsObject();
        AnalyticsManager.Instance.CreateAnalyticsObject();
        Assert.Equal(2, context.Logs.Count(AnalyticsManager.CreateLog));
    }

    [Fact]
    public void StartTrackRecordsAutomaticEventsOnceAndLoadingEachTime()
    {
        context.Settings.timeServer = "ntp.aliyun.com";
        AnalyticsManager.Instance.CreateAnalyticsObject();
        // The shared property and the account are set before StartTrack because the loading event
        // must already carry them, under "common" and "account_id".
        AnalyticsApi.SetSuperProperties(new Dictionary<string, object> { ["channel"] = "official" });
        AnalyticsApi.Login("player-7");

        AnalyticsManager.Instance.StartTrack();
        AnalyticsManager.Instance.StartTrack();

        var events = Sdk.ReadEvents();
        // Two StartTrack calls give four events: installation and start once, ahead of the first
        // loading, then one loading per call. The first loading event is therefore at index 2.
        Assert.Equal([AnalyticsStandIn.AppInstallEvent, AnalyticsStandIn.AppStartEvent, "loading", "loading"],
            events.Select(e => (string)e["event"]!).ToArray());
        var loading = events[2];
        Assert.Equal(10100, (int)loading["properties"]!["step"]!);
        Assert.Equal("启动", (string)loading["properties"]!["desc"]!);
        Assert.Equal("official", (string)loading["common"]!["channel"]!);
        Assert.Equal("player-7", (string)loading["account_id"]!);
        Assert.Equal(AnalyticsApi.GetDeviceId(), (string)loading["device_id"]!);
        Assert.True(DateTime.TryParse((string)loading["time"]!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out _));
    }

    [Fact]
    public void ALaterRunKeepsTheDeviceAndRecordsNoInstallation()
    {
        var deviceId = Sdk.GetDeviceId();
        AnalyticsManager.Instance.StartTrack();
        Sdk.Dispose();

        var second = new AnalyticsStandIn();
        StandIns.Analytics = second;
        second.EnableAutoTrack(AutoTrackEvents.All);

        Assert.Equal(deviceId, second.GetDeviceId());
        Assert.Equal(1, second.ReadEvents().Count(e => (string)e["event"]! == AnalyticsStandIn.AppInstallEvent));
        Assert.Equal(2, second.ReadEvents().Count(e => (string)e["event"]! == AnalyticsStandIn.AppStartEvent));
    }

    [Fact]
    public void QuitAndCrashAreRecorded()
    {
        AnalyticsManager.Instance.StartTrack();
        Sdk.RecordCrash(new InvalidOperationException("boom"));
        Application.Quit();
        // One frame runs after Quit before the events are read, and exactly one end event must be
        // there.
        context.Frames(1);

        var events = Sdk.ReadEvents();
        var crash = events.Single(e => (string)e["event"]! == AnalyticsStandIn.AppCrashEvent);
        Assert.Contains("boom", (string)crash["properties"]!["app_crash_reason"]!);
        Assert.Single(events, e => (string)e["event"]! == AnalyticsStandIn.AppEndEvent);
    }

    /// <summary>
    /// One host name and one literal address from a range reserved for documentation. Both must end
    /// as Failed with a zero offset and no Error entry in the log.
    /// </summary>
    [Theory]
    [InlineData("ntp.aliyun.com")]
    [InlineData("203.0.113.5")]
    public void CalibrationNeverLeavesLoopbackAndFailsQuietly(string host)
    {
        Sdk.CalibrateTimeWithNtp(host);
        Assert.True(Finished(Sdk.CalibrationTask!));
        Assert.Equal(AnalyticsStandIn.CalibrationState.Failed, Sdk.Calibration);
        Assert.Equal(TimeSpan.Zero, Sdk.ClockOffset);
        Assert.DoesNotContain(context.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ASilentLoopbackServerTimesOutQuietly()
    {
        // Port 0 lets the system pick a free port. The socket is bound but never answers, so
        // calibration has to end through the 100 ms timeout set by SdkTestContext.
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        context.Settings.timeServerPort = ((IPEndPoint)silent.Client.LocalEndPoint!).Port;
        Sdk.CalibrateTimeWithNtp("127.0.0.1");
        Assert.True(Finished(Sdk.CalibrationTask!));
        Assert.Equal(AnalyticsStandIn.CalibrationState.Failed, Sdk.Calibration);
    }

    [Fact]
    public void ALoopbackTimeServerCorrectsEventTimes()
    {
        using var server = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        context.Settings.timeServerPort = ((IPEndPoint)server.Client.LocalEndPoint!).Port;
        // Runs on another thread because Receive blocks until the request arrives; it also fills
        // in the sender's endpoint, which the reply needs.
        var serverTask = Task.Run(() =>
        {
            IPEndPoint? client = null;
            server.Receive(ref client);
            var reply = new byte[48];
            // In NTP's first byte, 0x1C is 00 011 100 in binary: no leap warning, version 3, mode
            // 4 (server).
            reply[0] = 0x1C;
            // NTP counts seconds from 1900. The extra hour is the offset the client should
            // discover.
            var seconds = (ulong)(DateTime.UtcNow.AddHours(1) - new DateTime(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalSeconds;
            // Bytes 40 to 43 are the whole seconds of the transmit timestamp, highest byte first.
            // The fraction stays zero, which costs under a second and fits the 59 to 61 minute
            // range.
            reply[40] = (byte)(seconds >> 24);
            reply[41] = (byte)(seconds >> 16);
            reply[42] = (byte)(seconds >> 8);
            reply[43] = (byte)seconds;
            server.Send(reply, reply.Length, client);
        });

        Sdk.CalibrateTimeWithNtp("127.0.0.1");
        Assert.True(Finished(Sdk.CalibrationTask!));
        Assert.True(Finished(serverTask));

        Assert.Equal(AnalyticsStandIn.CalibrationState.Succeeded, Sdk.Calibration);
        Assert.InRange(Sdk.ClockOffset.TotalMinutes, 59, 61);
        Sdk.Track("probe");
        // These styles yield UTC whether or not the text carries an offset, so the subtraction
        // from UtcNow compares like with like.
        var time = DateTime.Parse((string)Sdk.ReadEvents().Single()["time"]!, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        Assert.InRange((time - DateTime.UtcNow).TotalMinutes, 59, 61);
    }

    /// <summary>
    /// Waits in real time, up to 60 seconds, and returns false on timeout. A faulted or cancelled
    /// task also counts as completed.
    /// </summary>
    private static bool Finished(Task task) => SpinWait.SpinUntil(() => task.IsCompleted, TimeSpan.FromSeconds(60));
}
