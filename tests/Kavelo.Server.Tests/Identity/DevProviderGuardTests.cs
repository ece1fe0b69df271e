/*
 * Checks that the development identity provider and the sandbox payment gateway run by default
 * only when the server listens on loopback addresses, and that an explicit setting overrides that
 * default. The theories hand a setting and a list of urls straight to the guards, so they need no
 * server. The facts go through a real start: ServerApp.BuildAsync must throw StartRefused, and a
 * running GameServer must serve or hide the provider's key endpoint.
 */
using Kavelo.Server.Hosting;
using Kavelo.Server.Identity;

namespace Kavelo.Server.Tests.Identity;

public class DevProviderGuardTests
{
    public static TheoryData<string, bool?, string> Cases => new()
    {
        // urls (';'-separated), the setting, what the server does
        { "http://127.0.0.1:5757", null, "on" },
        { "http://localhost:5757;https://[::1]:5758", null, "on" },
        { "http://127.0.0.2:5757", null, "on" },
        { "http://0.0.0.0:5757", null, "refused" },
        { "http://[::]:5757", null, "refused" },
        { "http://*:5757", null, "refused" },
        { "http://+:5757", null, "refused" },
        { "http://192.168.1.20:5757", null, "refused" },
        { "http://127.0.0.1:5757;http://kavelo.example.in:80", null, "refused" },
        { "http://0.0.0.0:5757", true, "on" },
        { "http://0.0.0.0:5757", false, "off" },
        { "http://127.0.0.1:5757", false, "off" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_development_provider_is_on_by_default_only_on_loopback_addresses(string urls, bool? setting, string expected)
    {
        var (on, refusal) = DevProviderGuard.Decide(setting, urls.Split(';'));
        // The refusal is looked at first, so a refused row passes whatever the on flag holds.
        Assert.Equal(expected, refusal != null ? "refused" : on ? "on" : "off");
        if (refusal != null)
        {
            Assert.DoesNotContain('\n', refusal);
            Assert.Contains("Kavelo:Identity:DevProvider", refusal);
        }
    }

    [Fact]
    public async Task A_server_told_to_listen_beyond_loopback_with_the_provider_left_at_its_default_refuses_to_start_and_says_why()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kavelo-guard-" + Guid.NewGuid().ToString("N"));
        // Refused while building, before anything is bound.
        var refused = await Assert.ThrowsAsync<StartRefused>(() => ServerApp.BuildAsync(["--urls", "http://0.0.0.0:0", $"--Kavelo:DataFolder={folder}"]));
        Assert.Contains("0.0.0.0", refused.Message);
        // The absent media folder shows that the start stopped before that part of the data folder
        // was made.
        Assert.False(Directory.Exists(Path.Combine(folder, "media")));
    }

    [Fact]
    public async Task A_loopback_server_serves_the_provider_by_default_and_not_when_it_is_switched_off()
    {
        await using (var server = await Support.GameServer.StartAsync())
            Assert.Equal(200, (int)(await server.Http.GetAsync("/identity/dev/jwks")).StatusCode);
        await using (var server = await Support.GameServer.StartAsync("--Kavelo:Identity:DevProvider=false"))
            Assert.Equal(404, (int)(await server.Http.GetAsync("/identity/dev/jwks")).StatusCode);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5757", null, true)]
    [InlineData("http://localhost:5757;http://[::1]:5758", null, true)]
    [InlineData("http://0.0.0.0:5757", null, false)]
    [InlineData("http://*:5757", null, false)]
    [InlineData("http://192.168.1.20:5757", "", false)]
    [InlineData("http://0.0.0.0:5757", "sandbox", true)]
    [InlineData("http://0.0.0.0:5757", "proxy", true)]
    public void The_sandbox_gateway_is_the_default_only_on_loopback_addresses(string urls, string? mode, bool starts)
    {
        // A null and an empty mode both count as left at the default, while naming sandbox
        // outright is accepted even on 0.0.0.0.
        var refusal = Kavelo.Server.Gateway.SandboxGuard.Refusal(mode, urls.Split(';'));
        Assert.Equal(starts, refusal == null);
        if (refusal != null)
            Assert.Contains("Kavelo:Gateway:Mode", refusal);
    }

    [Fact]
    public async Task A_server_beyond_loopback_with_the_gateway_left_at_its_default_refuses_to_start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kavelo-guard-" + Guid.NewGuid().ToString("N"));
        // The development provider is switched off because its own guard refuses this address too,
        // and the message checked below has to come from the gateway's guard.
        var refused = await Assert.ThrowsAsync<StartRefused>(() => ServerApp.BuildAsync(["--urls", "http://0.0.0.0:0", $"--Kavelo:DataFolder={folder}", "--Kavelo:Identity:DevProvider=false", "--Kavelo:PublicBaseUrl=https://play.example.in"]));
        Assert.Contains("sandbox payment gateway", refused.Message);
    }
}
