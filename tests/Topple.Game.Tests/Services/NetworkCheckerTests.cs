/*
 * Tests the connectivity watchdog: when it probes, when it shows its notice and what it logs. One
 * theory uses real HTTP against LocalHttpServer, while the others swap in FakeProbe, which answers
 * at once and records the frame number of each request. Tests build a scene, advance a known
 * number of frames, then compare those frame numbers, the messages and the state of the notice.
 * One second of game time is 60 frames at time scale 1, and the first probe falls on frame 1.
 */
using Topple.Engine;

namespace Topple.Game.Tests.Services;

/// <summary>A probe whose answer the test sets; it records the frame of every request.</summary>
public sealed class FakeProbe(GameEngine engine) : IReachabilityProbe
{
    public bool Online { get; set; }

    public List<long> RequestFrames { get; } = [];

    /// <summary>
    /// Null stands for success and a text for the error. The task is already complete, so no test
    /// has to wait for a thread.
    /// </summary>
    public Task<string?> SendAsync()
    {
        RequestFrames.Add(engine.Clock.FrameCount);
        return Task.FromResult(Online ? null : "Cannot connect to destination host");
    }
}

[Collection(ServicesCollection.Name)]
public sealed class NetworkCheckerTests : IDisposable
{
    private const string Available = "Internet is available";
    private const string NotAvailable = "Internet is not available";

    /// <summary>
    /// Not readonly, because the HTTP theory replaces the world with one that has other settings.
    /// </summary>
    private ServiceWorld world = new();
    private NetworkChecker checker = null!;

    public void Dispose() => world.Dispose();

    private SceneObject Notice => checker.NetworkUI!;

    /// <summary>
    /// The default interval of 1000 s is far longer than these tests run, so a test that wants
    /// repeats has to pass a shorter one. The probe is set inside the build callback, so it is in
    /// place before frames run.
    /// </summary>
    private FakeProbe BuildWithFakeProbe(bool online, float intervalSeconds = 1000, bool repeat = true)
    {
        var probe = new FakeProbe(world.Engine) { Online = online };
        world.Build("level", s =>
        {
            checker = NetworkChecker.Create(s);
            checker.Probe = probe;
            checker.TimeForEveryCheck = intervalSeconds;
            checker.ShouldCheckForInternet = repeat;
        });
        return probe;
    }

    public static TheoryData<string, bool> ServerCases => new()
    {
        { "online", true },
        { "server error", false },
        { "nothing listening", false },
        { "no answer in time", false },
    };

    [Theory]
    [MemberData(nameof(ServerCases))]
    public void The_first_probe_over_http_shows_or_hides_the_notice_and_says_so(string serverCase, bool reachable)
    {
        using var server = new LocalHttpServer(
            serverCase == "no answer in time" ? ServerMode.Hang : ServerMode.Answer,
            serverCase == "server error" ? 500 : 200);
        string url = serverCase == "nothing listening" ? LocalHttpServer.ClosedUrl() : server.Url;
        // Settings are passed to the world's constructor, so the one made by the field initializer
        // is released and replaced. Dispose later releases the new one.
        world.Dispose();
        // Only the hanging server needs the time-out to run out; a server that answers gets all the time a busy
        // machine may need.
        double timeout = serverCase == "no answer in time" ? 0.3 : 10;
        world = new ServiceWorld(new GameSettings { ReachabilityUrl = url, ProbeTimeoutSeconds = timeout, ProbeIntervalSeconds = 1000 });
        world.Build("level", s => checker = NetworkChecker.Create(s));
        Assert.False(Notice.ActiveSelf);
        // Shown beforehand, so that hiding it is visible too.
        Notice.SetActive(!reachable);

        world.RunUntilAnswered(() => world.Messages.Count > 0, "the first probe");

        Assert.Equal([reachable ? Available : NotAvailable], world.Messages);
        Assert.Equal(!reachable, Notice.ActiveSelf);
        // In the "nothing listening" case the server still runs, but the checker was given another
        // address, so it must see no request.
        Assert.Equal(serverCase == "nothing listening" ? 0 : 1, server.Requests);
        world.AssertAllLinesOnMainThread();
    }

    [Fact]
    public void Offline_at_start_shows_the_notice_and_the_retry_button_hides_it_quietly_once_back_online()
    {
        FakeProbe probe = BuildWithFakeProbe(online: false, intervalSeconds: 2);
        world.Frames(2);
        Assert.Equal([NotAvailable], world.Messages);
        Assert.True(Notice.ActiveSelf);

        probe.Online = true;
        Notice.GetComponentInChildren<Button>()!.Click();
        world.Frames(2);
        Assert.False(Notice.ActiveSelf);
        // Coming back online after a failure hides the notice without a log line, so the message
        // list is unchanged.
        Assert.Equal([NotAvailable], world.Messages);

        probe.Online = false;
        // The interval of 2 s is 120 frames, so a repeated probe falls within this stretch and
        // finds the connection gone again.
        world.Frames(120);
        Assert.True(Notice.ActiveSelf);
        Assert.Equal([NotAvailable, NotAvailable], world.Messages);
    }

    [Fact]
    public void Online_at_start_logs_once_and_later_successful_probes_log_nothing()
    {
        FakeProbe probe = BuildWithFakeProbe(online: true, intervalSeconds: 1);
        world.Frames(400);

        // Probes on frames 1, 61, 121 and so on give seven within 400 frames, so this bound leaves
        // one to spare.
        Assert.True(probe.RequestFrames.Count >= 6);
        Assert.Equal([Available], world.Messages);
        Assert.False(Notice.ActiveSelf);
    }

    /// <summary>
    /// The gap is the interval divided by the time scale, times 60. For example, 1 s at time scale
    /// 0.5 takes 2 s of unscaled time, or 120 frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 120)]
    [InlineData(2f, 2f, 60)]
    [InlineData(0.5f, 1f, 120)]
    public void Repeated_probes_follow_game_time(float timeScale, float intervalSeconds, int framesApart)
    {
        world.Engine.Clock.TimeScale = timeScale;
        FakeProbe probe = BuildWithFakeProbe(online: true, intervalSeconds);
        // The extra frame reaches the fourth probe, since the first is on frame 1 and not on frame
        // 0.
        world.Frames(3 * framesApart + 1);

        Assert.Equal([1, 1 + framesApart, 1 + 2 * framesApart, 1 + 3 * framesApart], probe.RequestFrames);
    }

    [Fact]
    public void Clearing_the_flag_during_a_wait_lets_that_probe_run_then_the_routine_ends_for_good()
    {
        FakeProbe probe = BuildWithFakeProbe(online: true, intervalSeconds: 1);
        world.Frames(30);
        // Cleared on frame 30, in the middle of the wait. The wait still ends with a probe on
        // frame 61, and no further wait follows.
        checker.ShouldCheckForInternet = false;
        world.Frames(300);
        Assert.Equal([1, 61], probe.RequestFrames);

        // Setting the flag again does not revive the routine, because it has already ended.
        checker.ShouldCheckForInternet = true;
        world.Frames(300);
        Assert.Equal([1, 61], probe.RequestFrames);
    }

    [Fact]
    public void Without_repeats_only_the_first_probe_and_the_retry_button_probe()
    {
        FakeProbe probe = BuildWithFakeProbe(online: true, intervalSeconds: 1, repeat: false);
        world.Frames(200);
        // Called after 200 frames, so the second recorded frame is 200 and comes from this call,
        // not from a timer.
        checker.RetryForConnection();

        Assert.Equal([1, 200], probe.RequestFrames);
    }

    [Fact]
    public void A_watchdog_brought_by_a_reloaded_scene_removes_itself()
    {
        FakeProbe probe = BuildWithFakeProbe(online: false, intervalSeconds: 1);
        // The next build assigns the checker field again, so the first watchdog has to be
        // remembered here.
        NetworkChecker first = checker;
        world.Frames(1);

        FakeProbe secondProbe = BuildWithFakeProbe(online: false, intervalSeconds: 1);
        world.Frames(120);

        Assert.Same(first, NetworkChecker.Instance);
        Assert.True(checker.IsDestroyed);
        Assert.Empty(secondProbe.RequestFrames);
        // The gaps stay at 60 frames across the second build, so the surviving watchdog's routine
        // was not restarted.
        Assert.Equal([1, 61, 121], probe.RequestFrames);
        // The surviving notice came along with its watchdog.
        Assert.True(first.NetworkUI!.ActiveInHierarchy);
    }
}
