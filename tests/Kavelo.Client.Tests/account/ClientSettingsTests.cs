using Kavelo.Client.Account;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Tests.Account;

public sealed class ClientSettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kavelo-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private static Dictionary<string, string> Env(params (string, string)[] vars) => vars.ToDictionary(v => v.Item1, v => v.Item2);

    [Fact]
    public void Defaults_hold_when_nothing_is_configured()
    {
        var s = ClientSettingsLoader.Load([], Env(("KAVELO_DataFolder", _folder), ("KAVELO_TEST_POSTGRES", "ignored")));

        Assert.Equal("http://127.0.0.1:5757", s.ServerAddress);
        Assert.Equal(TimeSpan.FromSeconds(30), s.RequestTimeout);
        Assert.Equal(Path.GetFullPath(_folder), s.DataFolder);
        Assert.EndsWith("/", s.DownloadPage);
        Assert.EndsWith(Path.DirectorySeparatorChar + "Kavelo", ClientSettings.DefaultDataFolder);
    }

    [Fact]
    public void File_then_environment_then_command_line_each_override_the_one_before()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, ClientSettings.FileName), """
            { "ServerAddress": "http://10.0.0.1:1", "RequestTimeoutSeconds": 10, "SupportEmail": "help@file.example", "InterstitialInterval": 5 }
            """);

        var s = ClientSettingsLoader.Load(
            ["--RequestTimeoutSeconds=5", "--InterstitialInterval=0"],
            Env(("KAVELO_DataFolder", _folder), ("KAVELO_ServerAddress", "http://10.0.0.2:2/"), ("KAVELO_RequestTimeoutSeconds", "7")));

        Assert.Equal("http://10.0.0.2:2", s.ServerAddress);
        Assert.Equal(5, s.RequestTimeoutSeconds);
        Assert.Equal("help@file.example", s.SupportEmail);
        Assert.Equal(0, s.InterstitialInterval);
    }

    [Fact]
    public void Data_folder_from_the_command_line_is_where_the_file_is_read()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, ClientSettings.FileName), """{ "WebSite": "https://kavelo.example/" }""");

        var s = ClientSettingsLoader.Load([$"--DataFolder={_folder}"], Env(("KAVELO_DataFolder", "/nonexistent/elsewhere")));

        Assert.Equal("https://kavelo.example/", s.WebSite);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5757", "http://127.0.0.1:41000", "http://127.0.0.1:41000/download/", "http://127.0.0.1:41000")]
    [InlineData("http://127.0.0.1:5757/", "http://127.0.0.1:41000", "http://127.0.0.1:41000/download/", "http://127.0.0.1:41000")]
    // Only whole addresses of the old server follow: another port, or a longer one, is somewhere else.
    [InlineData("http://127.0.0.1:57570", "http://127.0.0.1:41000", "http://127.0.0.1:57570/download/", "http://127.0.0.1:57570")]
    [InlineData("https://pay.example", "http://127.0.0.1:41000", "https://pay.example/download/", "https://pay.example")]
    public void Moving_the_server_takes_along_the_addresses_that_pointed_at_it(string configured, string moved, string download, string gateway)
    {
        var s = ClientSettingsLoader.Load([], Env(("KAVELO_DataFolder", _folder), ("KAVELO_DownloadPage", configured.TrimEnd('/') + "/download/"),
            ("KAVELO_GatewayApiAddress", configured), ("KAVELO_SupportEmail", "help@kavelo.example")));

        var m = s.WithServerAt(moved);

        Assert.Equal(moved, m.ServerAddress);
        Assert.Equal(moved + "/", m.WebSite);
        Assert.Equal(moved, m.GatewayCheckoutAddress);
        Assert.Equal(download, m.DownloadPage);
        Assert.Equal(gateway, m.GatewayApiAddress.TrimEnd('/'));
        Assert.Equal("help@kavelo.example", m.SupportEmail);
    }

    public static TheoryData<string, string> BadValues => new()
    {
        { "--RequestTimeoutSeconds=0", "RequestTimeoutSeconds" },
        { "--RequestTimeoutSeconds=soon", "RequestTimeoutSeconds" },
        { "--ServerAddress=ftp://127.0.0.1", "ServerAddress" },
        { "--ServerAddress=127.0.0.1:5757", "ServerAddress" },
        { "--InterstitialInterval=-1", "InterstitialInterval" },
        { "--DownloadPage=download", "DownloadPage" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Unusable_value_is_refused_naming_the_setting(string arg, string setting)
    {
        var error = Assert.Throws<InvalidOperationException>(() => ClientSettingsLoader.Load([arg], Env(("KAVELO_DataFolder", _folder))));
        Assert.Contains(setting, error.Message);
    }

    [Fact]
    public void Broken_settings_file_is_refused_naming_the_file()
    {
        Directory.CreateDirectory(_folder);
        var file = Path.Combine(_folder, ClientSettings.FileName);
        File.WriteAllText(file, "{ \"ServerAddress\": ");

        var error = Assert.Throws<InvalidOperationException>(() => ClientSettingsLoader.Load([], Env(("KAVELO_DataFolder", _folder))));
        Assert.Contains(file, error.Message);
    }

    [Fact]
    public void Game_manager_takes_the_server_address_from_the_devices_settings()
    {
        var host = new HeadlessHost();
        host.Device.Set(ClientSettingsLoader.Check(new ClientSettings { ServerAddress = "http://127.0.0.1:6000/" }));
        var other = new HeadlessHost();

        Assert.Equal("http://127.0.0.1:6000", host.Run(() => GameManager.Instance.adminurl));
        Assert.Equal(ClientSettings.DefaultServerAddress, other.Run(() => GameManager.Instance.adminurl));
    }
}
