using Kavelo.Protocol.Client;
using Kavelo.Protocol.Rooms;
using Kavelo.Server.Tests.Support;

namespace Kavelo.Server.Tests.Tournaments;

public class RoomEvidenceRefundTests
{
    [Fact]
    public async Task No_refund_once_the_room_service_saw_the_tournament_room_start_its_match()
    {
        await using var server = await GameServer.StartAsync();
        var tournament = await server.CreateTournamentAsync(fee: 10, prize1: 18, startsInSeconds: 300);
        var a = await server.SignInAsync();
        var b = await server.SignInAsync();
        string roomNo = "";
        foreach (var p in new[] { a, b })
        {
            await server.CreditAsync(p.Id, "play_balance", 10);
            var (_, registered) = await p.RegisterAsync(tournament, "10", "0");
            roomNo = registered.GetProperty("room_no").GetString()!;
        }
        server.Clock.Advance(TimeSpan.FromSeconds(295));

        // Both play their match through the room service, signed in with their game tokens.
        var properties = new Dictionary<string, WireValue>
        {
            ["SelectedMode"] = WireValue.Of("Classic"), ["NumberOfPlayers"] = WireValue.Of("2"), ["BetAmount"] = WireValue.Of("10"),
            ["tournament_id"] = WireValue.Of(tournament.ToString(System.Globalization.CultureInfo.InvariantCulture)), ["room_no"] = WireValue.Of(roomNo),
        };
        await using var creator = new SignalRRoomConnection(server.Address, () => Task.FromResult<string?>(a.Token), new SignalRRoomConnectionOptions { ReconnectDelays = [] });
        await using var joiner = new SignalRRoomConnection(server.Address, () => Task.FromResult<string?>(b.Token), new SignalRRoomConnectionOptions { ReconnectDelays = [] });
        await creator.ConnectAsync("A");
        await joiner.ConnectAsync("B");
        var room = (await creator.CreateRoomAsync(new CreateRoomRequest { MaxPlayers = 2, CustomProperties = properties, LobbyPropertyKeys = [.. properties.Keys], PublishUserId = true })).Room!;
        Assert.True((await joiner.JoinRoomAsync(room.Name)).Succeeded);
        await joiner.RaiseEventAsync(19, null);

        var (status, body) = await a.RefundAsync(tournament);
        Assert.Equal(403, status);
        Assert.NotEqual("refunded", body.GetProperty("status").GetString());
        Assert.Equal(0, (await server.WalletAsync(a.Id)).PlayPaise);
    }
}
