using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Logging;
using Kavelo.Client.Services.Pictures;
using Kavelo.Client.Services.Storage;

namespace Kavelo.Client.Tests.Account;

public sealed class CustomLoggerTests
{
    private const string Token = "q9XvT2mLk8RbN4wZ";
    private const string Jwt = "eyJhbGciOiJIUzI1NiJ9.eyJzdWIiOiI0MiIsImV4cCI6OTk5fQ.Zm9vYmFyYmF6cXV4";

    public static TheoryData<string, string> Lines => new()
    {
        // what is logged, the secret in it
        { $"{{\"status\":\"Login\",\"player_id\":\"7\",\"token\":\"{Token}\"}}", Token },
        { $"{{\"status\": \"Login\", \"token\" : \"{Token}\\\"x\"}}", Token },
        { $"Authorization: Bearer {Token}", Token },
        { $"header bearer {Jwt}", Jwt },
        { $"email=a%40b.c&first_name=Ravi&id_token={Jwt}", Jwt },
        { $"callback?access_token={Token}&state=1", Token },
        { $"token={Token}", Token },
        { $"identity proof {Jwt} attached", Jwt },
        { $"{{\"tokenData\":\"{Token}\"}}", Token },
        { $"client_secret: {Token}", Token },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Credentials_never_reach_the_log(string line, string secret)
    {
        var rig = new ClientRig();

        rig.Run(() =>
        {
            CustomLogger.ShowLog(line);
            CustomLogger.ShowErrorLog(line, rig.Caller);
        });

        Assert.Equal(2, rig.Log.Lines.Count);
        Assert.All(rig.Log.Lines, l => Assert.DoesNotContain(secret, l.Text));
        Assert.All(rig.Log.Lines, l => Assert.Contains(SecretMasker.Mask, l.Text));
    }

    [Fact]
    public void Stored_token_is_masked_wherever_it_appears_even_alone()
    {
        var rig = new ClientRig();
        const string opaque = "3c1f9e0a7b2d4e68";

        rig.Run(() =>
        {
            LocalPreferences.SetString(PreferenceKeys.token, opaque);
            CustomLogger.ShowLog(opaque);
            CustomLogger.ShowLog($"sending with {opaque}, player 42");
        });

        Assert.DoesNotContain(opaque, rig.Log.AllText);
        Assert.Contains("sending with ***, player 42", rig.Log.AllText);
    }

    [Fact]
    public void Token_kept_from_an_earlier_run_is_masked_from_the_start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kavelo-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            new EncryptedFileStore(folder).Set(PreferenceKeys.token, Token);
            var host = new HeadlessHost();
            var log = new MemoryLogSink();
            AccountSetup.UseFiles(host.Device, new ClientSettings { DataFolder = folder }, new Kavelo.Client.Tests.Services.Http.ControlledTransport(), new HeaderPictureCodec(), log);

            host.Run(() => CustomLogger.ShowLog("raw " + Token));

            Assert.Equal("raw ***", log.AllText);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Each_device_logs_to_its_own_sink_at_two_levels_with_tags()
    {
        var a = new ClientRig();
        var b = new ClientRig();

        a.Run(() =>
        {
            CustomLogger.ShowLog("Clicking SignIn");
            CustomLogger.ShowLog(true);
            CustomLogger.ShowErrorLog("OOPS, Image is empty!!!!", a.Caller);
        });
        b.Run(() => CustomLogger.ShowLog(false));

        Assert.Equal(
            [(LogSeverity.Information, "Clicking SignIn"), (LogSeverity.Information, "True"),
             (LogSeverity.Error, "[Caller on menu/controller] OOPS, Image is empty!!!!")],
            a.Log.Lines);
        Assert.Equal([(LogSeverity.Information, "False")], b.Log.Lines);
    }

    [Fact]
    public void Ordinary_lines_pass_unchanged()
    {
        const string line = "Verification code was successfully sent via SMS. id 1234 tokens left: none";
        Assert.Equal(line, SecretMasker.MaskPatterns(line));
        Assert.Equal("Auth State Changed", SecretMasker.MaskPatterns("Auth State Changed"));
        Assert.Equal("{\"status\":\"Success\",\"amount\":\"100\"}", SecretMasker.MaskPatterns("{\"status\":\"Success\",\"amount\":\"100\"}"));
    }
}
