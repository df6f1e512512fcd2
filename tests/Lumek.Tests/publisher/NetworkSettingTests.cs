using Engine;
using Engine.Net;
using Lumek.Tests.Support;
using Tesk.Desktop;
using Xunit;

namespace Lumek.Tests.Publisher;

/// <summary>What the game takes the network to be: the machine's own state, or what the setting or the environment says.</summary>
public sealed class NetworkSettingTests
{
    [Theory]
    // file setting, environment value: the forced reachability (null: the machine's own)
    [InlineData("auto", null, null)]
    [InlineData("online", null, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("offline", null, NetworkReachability.NotReachable)]
    [InlineData("Offline ", null, NetworkReachability.NotReachable)]
    [InlineData("online", "offline", NetworkReachability.NotReachable)]   // the environment goes first
    [InlineData("offline", "auto", null)]
    [InlineData("offline", "  ", NetworkReachability.NotReachable)]      // a blank variable is not set
    [InlineData("sometimes", null, null)]                                 // unknown: logged, auto
    [InlineData("online", "bogus", null)]
    public void The_network_setting_forces_a_reachability_or_leaves_the_machines_own(string setting, string? environment, NetworkReachability? forced)
    {
        using var log = Log.Capture(LogLevel.Warning);
        var s = new DesktopSdkSettings { network = setting };
        Assert.Equal(forced, s.NetworkOverride(environment));
        Assert.Equal(setting == "sometimes" || environment == "bogus", log.Contains("it takes auto, online or offline"));
    }

    [Fact]
    public void Installed_with_the_network_offline_the_game_sees_no_network()
    {
        using var run = new GameRun();
        var host = run.Start(settings: s => s.network = "offline");
        Assert.False(WebClient.Of(host).IsReachable);
    }
}
