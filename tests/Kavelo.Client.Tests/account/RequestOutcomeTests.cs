using System.Net;
using System.Net.Sockets;
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;
using Kavelo.Client.Tests.Services.Http;
using Microsoft.Extensions.Time.Testing;

namespace Kavelo.Client.Tests.Account;

/// <summary>How answers, failures and time-outs reach the screen that asked.</summary>
public sealed class RequestOutcomeTests
{
    public static TheoryData<string, string, bool> HttpErrorCases => new()
    {
        // method, path, read as an answer
        { "POST", "/api/wallet/history", false },
        { "GET", "/api/tournament/list", true },
        { "GET", "/api/banner/list", true },
    };

    [Theory]
    [MemberData(nameof(HttpErrorCases))]
    public void Http_500_fails_a_post_while_the_list_fetches_read_its_body(string method, string path, bool readAsAnswer)
    {
        using var server = new LoopbackHttpServer(_ => LoopbackReply.Json(500, """{"status":"fail","data":[]}"""));
        var rig = new ClientRig(server.BaseAddress, new HttpClientTransport());

        var call = rig.Run(() => method == "GET"
            ? rig.Client.Get(rig.Caller, path, rig.Caller.Answered, rig.Caller.Failed)
            : rig.Client.Post(rig.Caller, path, GameServerClient.PlayerForm(), rig.Caller.Answered, rig.Caller.Failed));
        rig.Settle(call);

        if (readAsAnswer)
        {
            var answer = Assert.Single(rig.Caller.Answers);
            Assert.Equal(500, answer.StatusCode);
            Assert.True(answer["status"].StringEquals("fail"));
            Assert.Empty(rig.Caller.Failures);
        }
        else
        {
            var failure = Assert.Single(rig.Caller.Failures);
            Assert.Equal((RequestFailureKind.HttpStatus, 500), (failure.Kind, failure.StatusCode));
            Assert.Empty(rig.Caller.Answers);
            Assert.Contains($"POST {server.BaseAddress}{path} failed: HTTP 500", rig.Log.AllText);
        }
    }

    [Fact]
    public void Refused_connection_is_a_transport_failure()
    {
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var rig = new ClientRig($"http://127.0.0.1:{port}", new HttpClientTransport());

        var call = rig.Run(() => rig.Client.Get(rig.Caller, "/api/tournament/list", rig.Caller.Answered, rig.Caller.Failed));
        rig.Settle(call);

        Assert.Equal(RequestFailureKind.Transport, Assert.Single(rig.Caller.Failures).Kind);
        Assert.Empty(rig.Caller.Answers);
    }

    [Fact]
    public void Request_that_never_answers_fails_at_the_time_out_and_the_busy_indicator_goes()
    {
        using var server = new LoopbackHttpServer(_ => null);
        var time = new FakeTimeProvider();
        var rig = new ClientRig(server.BaseAddress, new HttpClientTransport(), time);
        var call = rig.Run(() =>
        {
            rig.Loader.Show();
            return rig.Client.Post(rig.Caller, "/api/players/details", GameServerClient.PlayerForm(), rig.Caller.Answered, f =>
            {
                rig.Loader.Hide();
                rig.Caller.Failed(f);
            });
        });
        server.WaitForRequest();

        time.Advance(TimeSpan.FromSeconds(29.9));
        rig.Host.Frame();
        Assert.Equal(ServerCallState.InFlight, call.State);
        Assert.True(rig.Loader.IsShown);

        time.Advance(TimeSpan.FromSeconds(0.1));
        rig.Settle(call);

        Assert.Equal(RequestFailureKind.TimedOut, Assert.Single(rig.Caller.Failures).Kind);
        Assert.False(rig.Loader.Node.ActiveSelf);
        Assert.Contains("no answer within 30 s", rig.Log.AllText);
    }

    [Fact]
    public void Time_out_holds_even_for_a_transport_that_ignores_cancellation()
    {
        var transport = new ControlledTransport();
        var time = new FakeTimeProvider();
        var rig = new ClientRig(transport: transport, time: time, timeoutSeconds: 5);

        var call = rig.Run(() => rig.Client.Get(rig.Caller, "/api/banner/list", rig.Caller.Answered, rig.Caller.Failed));
        time.Advance(TimeSpan.FromSeconds(5));
        rig.Settle(call);

        Assert.Equal(RequestFailureKind.TimedOut, Assert.Single(rig.Caller.Failures).Kind);
    }

    public static TheoryData<string, ServerCallState> SenderFates => new()
    {
        { "keeps running", ServerCallState.Answered },
        { "scene changes", ServerCallState.Dropped },
        { "node hidden", ServerCallState.Dropped },
        { "hidden and shown again", ServerCallState.Dropped },
        { "component disabled", ServerCallState.Dropped },
    };

    [Theory]
    [MemberData(nameof(SenderFates))]
    public void Answer_is_dropped_once_its_sender_has_stopped(string fate, ServerCallState expected)
    {
        var transport = new ControlledTransport();
        var rig = new ClientRig(transport: transport);
        var call = rig.Run(() => rig.Client.Post(rig.Caller, "/api/players/details", GameServerClient.PlayerForm(), answer =>
        {
            GameManager.Instance.MyName = answer["players"]["first_name"].Text;
            rig.Caller.Answered(answer);
        }, rig.Caller.Failed));

        rig.Run(() =>
        {
            switch (fate)
            {
                case "scene changes": rig.Host.Device.Scenes.LoadScene("login"); break;
                case "node hidden": rig.Caller.Node.SetActive(false); break;
                case "hidden and shown again": rig.Caller.Node.SetActive(false); rig.Caller.Node.SetActive(true); break;
                case "component disabled": rig.Caller.Enabled = false; break;
            }
        });
        rig.Host.Frame();
        transport.Answer(200, """{"players":{"first_name":"Asha"}}""");
        rig.Settle(call);

        Assert.Equal(expected, call.State);
        var answered = expected == ServerCallState.Answered;
        Assert.Equal(answered ? "Asha" : "", rig.Run(() => GameManager.Instance.MyName));
        Assert.Equal(answered ? 1 : 0, rig.Caller.Answers.Count);
        Assert.Equal(!answered, rig.Log.Contains("answer dropped"));
    }

    [Fact]
    public void Value_that_does_not_parse_ends_the_handling_at_that_step()
    {
        var transport = new ControlledTransport();
        var rig = new ClientRig(transport: transport);
        var steps = new List<string>();
        var call = rig.Run(() => rig.Client.Post(rig.Caller, "/api/players/details", GameServerClient.PlayerForm(), answer =>
        {
            var gm = GameManager.Instance;
            gm.MyName = answer["players"]["first_name"].Text;
            steps.Add("name");
            gm.BotWinLogic = answer["bot"]["boat_complexity"].ToInt();
            steps.Add("bot logic");
            gm.IsBotAvailable = !answer["bot"]["boat_status"].TextEquals("0");
            steps.Add("bot availability");
        }));

        transport.Answer(200, """{"players":{"first_name":"Asha"},"bot":{"boat_complexity":"4.5","boat_status":"1"}}""");
        rig.Settle(call);

        Assert.Equal(["name"], steps);
        var gm = rig.Run(() => GameManager.Instance);
        Assert.Equal(("Asha", 4, false), (gm.MyName, gm.BotWinLogic, gm.IsBotAvailable));
        Assert.Contains(rig.Log.Lines, l => l.Severity == LogSeverity.Error && l.Text.Contains("'bot.boat_complexity' is not a whole number: \"4.5\""));
    }

    [Fact]
    public void Body_that_is_not_json_reads_as_an_answer_without_keys()
    {
        var transport = new ControlledTransport();
        var rig = new ClientRig(transport: transport);
        var call = rig.Run(() => rig.Client.Post(rig.Caller, "/api/wallet/withdraw/request", GameServerClient.PlayerForm(), rig.Caller.Answered));

        transport.Answer(200, "<html>busy</html>");
        rig.Settle(call);

        var answer = Assert.Single(rig.Caller.Answers);
        Assert.False(answer.IsJson);
        Assert.Equal("<html>busy</html>", answer.Text);
        Assert.False(answer["status"].StringEquals("Success"));
        Assert.Empty(answer["data"].Items);
    }

    public static TheoryData<int, string, RequestFailureKind> BadPictures => new()
    {
        { 200, "<html>not found</html>", RequestFailureKind.NotAPicture },
        { 404, "", RequestFailureKind.HttpStatus },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void Picture_download_that_yields_no_picture_fails(int status, string body, RequestFailureKind kind)
    {
        var transport = new ControlledTransport();
        var rig = new ClientRig(transport: transport);
        var call = rig.Run(() => rig.Client.DownloadPicture(rig.Caller, "http://127.0.0.1:9/p.png", rig.Caller.Pictured, rig.Caller.Failed));

        transport.Answer(status, body);
        rig.Settle(call);

        Assert.Equal(kind, Assert.Single(rig.Caller.Failures).Kind);
        Assert.Empty(rig.Caller.Pictures);
    }

    [Fact]
    public void Address_is_the_base_address_followed_by_the_path()
    {
        var transport = new ControlledTransport();
        var rig = new ClientRig("http://127.0.0.1:6001/", transport);

        rig.Run(() => rig.Client.Post(rig.Caller, "/api/get/referal", new FormFields(), rig.Caller.Answered));

        Assert.Equal("http://127.0.0.1:6001/api/get/referal", Assert.Single(transport.Sent).Url);
        Assert.Throws<ArgumentException>(() => rig.Run(() => rig.Client.Post(rig.Caller, "/api/x?token=1", new FormFields(), rig.Caller.Answered)));
    }
}
