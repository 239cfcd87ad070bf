/*
 * Checks how the ad and analytics services are put together for the desktop game, and how their
 * settings are read from text and the environment. The set-up call creates the controller with its
 * desktop network and sends revenue records and events to files of JSON lines in a data folder.
 * The tests step the runtime so that a video can load and play, and shut the services down before
 * they look at files or reports. The settings tests need no runtime and call the parsing methods
 * directly.
 */
using System.Text.Json;
using Switchyard.Engine;
using Switchyard.Game.Services;

namespace Switchyard.Tests.Services;

public sealed class AdsSetupTests : IDisposable
{
    /// <summary>
    /// A random name keeps the line counts in the files free of other runs. The folder is not
    /// created here, so the first test also shows that the services make it themselves.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "switchyard-ads-" + Guid.NewGuid().ToString("N"));
    private readonly Runtime rt = AdKit.NewRuntime();

    /// <summary>
    /// Some tests have called Shutdown already, so it must bear a second call. It comes before the
    /// delete because a file still held open can make the delete fail.
    /// </summary>
    public void Dispose()
    {
        AdsSetup.Shutdown();
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Steps in tenths of a second. The small margin absorbs rounding in the summed time, so
    /// Run(1.6f) makes 16 steps and not a 17th when the sum lands just below 1.6.
    /// </summary>
    private void Run(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += 0.1f)
        {
            rt.Step(0.1f);
        }
    }

    [Fact]
    public void TheRootSceneGetsAWorkingAdControllerAndItsReports()
    {
        var controller = AdsSetup.CreateController(rt, new AdSettings("built-key", AdStandInMode.Normal, 1f), dir);
        // The controller starts in this step and hands the key to the network, so the network's
        // key can be checked only afterwards.
        rt.Step(0.016f);
        var network = Assert.IsType<DesktopAdMediation>(controller.Mediation);
        Assert.Equal("built-key", controller.apiKey);
        Assert.Equal("built-key", network.AppKey);
        Assert.True(network.SceneObject.IsPersistent);
        Assert.True(controller.SceneObject.IsPersistent);
        Assert.Same(controller, MediationAds.Instance);

        // 1.6 seconds cover the load of a video, and the 1.2 seconds after the request outlast the
        // countdown of one second, so the video counts as watched.
        Run(1.6f);
        var results = new List<ShowResult>();
        MediationAds.Instance.ShowRewardedVideoAd("AddMove", results.Add);
        Run(1.2f);
        AnalyticsHelper.LogEvent("Win", 3);
        // Shutting down first means that the files are read after the services have finished with
        // them. One video and one event must give one line in each file.
        AdsSetup.Shutdown();

        Assert.Equal(new[] { ShowResult.Finished }, results);
        Assert.Null(AnalyticsHelper.Sdk);
        var revenue = JsonDocument.Parse(Assert.Single(File.ReadAllLines(Path.Combine(dir, JsonlAttribution.FileName)))).RootElement;
        Assert.Equal(DesktopAdMediation.NetworkName, revenue.GetProperty("network").GetString());
        Assert.Equal("AddMove", revenue.GetProperty("placement").GetString());
        Assert.Equal("USD", revenue.GetProperty("currency").GetString());
        var win = JsonDocument.Parse(Assert.Single(File.ReadAllLines(Path.Combine(dir, JsonlAnalytics.FileName)))).RootElement;
        Assert.Equal("Win", win.GetProperty("event").GetString());
        Assert.Equal(3, win.GetProperty("params")[0].GetProperty("value").GetInt32());
    }

    /// <summary>
    /// The mode and the countdown differ from those of the other tests here, so they can be seen to
    /// come from the settings. An empty key is passed on as it is.
    /// </summary>
    [Fact]
    public void TheStandInModeAndCountdownComeFromTheSettings()
    {
        var controller = AdsSetup.CreateController(rt, new AdSettings("", AdStandInMode.NoVideo, 2.5f), dir);
        rt.Step(0.016f);

        var network = Assert.IsType<DesktopAdMediation>(controller.Mediation);
        Assert.Equal(AdStandInMode.NoVideo, network.Mode);
        Assert.Equal(2.5f, network.CountdownSeconds);
        Assert.Equal("", network.AppKey);
    }

    /// <summary>
    /// The data folder is given as the path of an existing file, so nothing can be written under
    /// it. The impression and the two events all fail to be stored, yet one report covers them and
    /// the player still gets the reward.
    /// </summary>
    [Fact]
    public void AnUnwritableDataFolderLeavesTheGameRunning()
    {
        Directory.CreateDirectory(dir);
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "x");
        var reports = new List<string>();
        // The lock allows the report to come from a thread other than the test's.
        AdsSetup.CreateController(rt, new AdSettings("", AdStandInMode.Normal, 1f), blocker, m => { lock (reports) { reports.Add(m); } });
        Run(1.6f);

        var results = new List<ShowResult>();
        MediationAds.Instance.ShowRewardedVideoAd("AddMove", results.Add);
        AnalyticsHelper.LogEvent("Win", 1);
        AnalyticsHelper.LogEvent("LOSE", 1);
        Run(1.2f);
        AdsSetup.Shutdown();

        Assert.Equal(new[] { ShowResult.Finished }, results);
        var report = Assert.Single(reports);
        Assert.Contains(blocker, report, StringComparison.Ordinal);
    }
}

public sealed class AdSettingsTests
{
    /// <summary>
    /// The build's key comes first, then the environment's, then an empty string. Null and empty
    /// both count as missing, so an empty build key falls through to from-env.
    /// </summary>
    [Theory]
    [InlineData("from-build", "from-env", "from-build")]
    [InlineData(null, "from-env", "from-env")]
    [InlineData("", "from-env", "from-env")]
    [InlineData(null, null, "")]
    [InlineData(null, "", "")]
    public void TheBuildKeyWinsOverTheEnvironment(string? build, string? env, string expected) =>
        Assert.Equal(expected, AdSettings.ResolveAppKey(build, env));

    /// <summary>
    /// A build that carries its own key wins here too, hence the fallback in the expected value.
    /// The variable belongs to the whole process, so its old value is put back even when a check
    /// fails.
    /// </summary>
    [Fact]
    public void TheKeyIsReadFromTheEnvironment()
    {
        var old = Environment.GetEnvironmentVariable(AdSettings.AppKeyVariable);
        try
        {
            Environment.SetEnvironmentVariable(AdSettings.AppKeyVariable, "env-key-42");
            var settings = AdSettings.FromEnvironment(AdStandInMode.FailShow);
            Assert.Equal(AdSettings.BuildAppKey() ?? "env-key-42", settings.AppKey);
            Assert.Equal(AdStandInMode.FailShow, settings.Mode);
        }
        finally
        {
            Environment.SetEnvironmentVariable(AdSettings.AppKeyVariable, old);
        }
    }

    /// <summary>
    /// Surrounding spaces and letter case are ignored, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData("normal", AdStandInMode.Normal)]
    [InlineData("novideo", AdStandInMode.NoVideo)]
    [InlineData("fail", AdStandInMode.FailShow)]
    [InlineData(" NoVideo ", AdStandInMode.NoVideo)]
    public void AdModesAreRead(string text, AdStandInMode mode) => Assert.Equal(mode, AdSettings.ParseMode(text));

    /// <summary>
    /// The message must hold both the option and the rejected text, so that a user can find the
    /// mistake on the command line. A negative countdown is refused, while a fraction is accepted.
    /// </summary>
    [Fact]
    public void AWrongOptionValueIsNamed()
    {
        var mode = Assert.Throws<ArgumentException>(() => AdSettings.ParseMode("sometimes"));
        Assert.Contains("--ads", mode.Message, StringComparison.Ordinal);
        Assert.Contains("'sometimes'", mode.Message, StringComparison.Ordinal);

        var seconds = Assert.Throws<ArgumentException>(() => AdSettings.ParseCountdown("-2", "--ad-seconds"));
        Assert.Contains("--ad-seconds", seconds.Message, StringComparison.Ordinal);
        Assert.Contains("'-2'", seconds.Message, StringComparison.Ordinal);
        Assert.Equal(2.5f, AdSettings.ParseCountdown("2.5", "--ad-seconds"));
    }
}
