using Kavelo.Protocol.Client;
using Kavelo.Protocol.Rooms;
using Kavelo.Server.Tests.Rooms;
using Kavelo.Server.Tests.Support;
using Microsoft.AspNetCore.SignalR;

namespace Kavelo.Server.Tests.Admin;

/// <summary>A logout, a ban or an operator's revocation ends the player's real-time connections too, not only its API calls.</summary>
public class ConnectionClosingTests(SharedGameServer shared) : IClassFixture<SharedGameServer>
{
    [Theory]
    [InlineData("ban", "banned")]
    [InlineData("revoke-tokens", "Signed out")]
    [InlineData("logout", "Signed out")]
    public async Task An_ended_sign_in_closes_the_players_room_and_chat_connections_at_once_and_they_cannot_come_back(string action, string reason)
    {
        var server = shared.Server;
        var player = await server.SignInAsync();
        var bystander = await server.SignInAsync();
        var options = new SignalRRoomConnectionOptions { ReconnectDelays = [] };
        await using var room = new SignalRRoomConnection(server.Address, () => Task.FromResult<string?>(player.Token), options);
        await using var chat = new SignalRChatConnection(server.Address, () => Task.FromResult<string?>(player.Token), options);
        await using var other = new SignalRRoomConnection(server.Address, () => Task.FromResult<string?>(bystander.Token), options);
        var roomSees = new RoomNotifications(room);
        var otherSees = new RoomNotifications(other);
        var chatClosing = new Recorder<string>();
        chat.Closing += chatClosing.Add;
        await room.ConnectAsync("Asha");
        await chat.ConnectAsync();
        await other.ConnectAsync("Ravi");
        var tournament = Rooms.Rooms.Unique();
        await room.CreateRoomAsync(Rooms.Rooms.Public(tournament, 2));
        await other.JoinRandomRoomAsync(Rooms.Rooms.Random(tournament, 2));

        var (status, _) = action == "logout"
            ? await player.PostAsync("/api/logout")
            : await server.AdminJsonAsync(HttpMethod.Post, $"/admin/players/{player.Id}/{action}");
        Assert.Equal(200, status);

        // From the answer on, the connections are heard no more, even while their goodbyes are still on the way and
        // their sockets open: the answer waited for the node to mark them closing.
        var refused = await Assert.ThrowsAsync<HubException>(() => room.RaiseEventAsync(1, null));
        Assert.Contains("being closed", refused.Message);
        refused = await Assert.ThrowsAsync<HubException>(() => chat.SendPrivateMessageAsync(bystander.IdText, "still here"));
        Assert.Contains("being closed", refused.Message);
        // A property change the room-mate makes after that comes after anything of the player's the room took: nothing.
        await other.SetRoomPropertiesAsync(new Dictionary<string, WireValue> { ["fence"] = WireValue.Of(1) });
        await otherSees.PropertiesChanged.WaitForCount(1);
        Assert.Empty(otherSees.Events.Items);
        Assert.Contains(reason, Assert.Single(await roomSees.Closing.WaitForCount(1)));
        Assert.Contains(reason, Assert.Single(await chatClosing.WaitForCount(1)));
        await roomSees.Disconnected.WaitForCount(1);
        Assert.True(other.IsConnected);
        await Assert.ThrowsAnyAsync<Exception>(() => room.RaiseEventAsync(1, null));
        await using var again = new SignalRRoomConnection(server.Address, () => Task.FromResult<string?>(player.Token), options);
        await Assert.ThrowsAnyAsync<Exception>(() => again.ConnectAsync("Asha"));
    }
}
