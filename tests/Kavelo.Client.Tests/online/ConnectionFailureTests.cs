/*
 * Checks that a failed connection to the room service still gives the player a usable menu. The
 * same test runs against an offline service and against a server address that refuses connections,
 * then waits for the loading panel to go away.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Online;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;

namespace Kavelo.Client.Tests.Online;

public class ConnectionFailureTests
{
    [Theory]
    [InlineData("offline")]
    [InlineData("unreachable")]
    public void A_menu_whose_room_service_cannot_be_reached_is_not_left_covered(string service)
    {
        var host = new HeadlessHost("phone");
        AccountSetup.UseMemory(host.Device);
        // The service is chosen before the menu is loaded and asked to connect, so the menu works
        // with the failing one from the start.
        if (service == "unreachable")
            // Nothing listens on port 1 of loopback: the connection is refused at once.
            OnlineSetup.UseServer(host.Device, new Uri("http://127.0.0.1:1"), () => "token");
        else
            host.Device.Set<IRoomService>(new OfflineRoomService(host.Device, "101", "Asha"));
        host.Device.Scenes.Register("menu", () =>
        {
            var root = new Node("menu");
            OnlineMenu.Build(root);
            return root;
        });
        host.Run(() => host.Device.Scenes.LoadSceneNow("menu"));
        host.Frame(0);
        var connection = host.Run(() => host.Device.Scenes.Root!.GetComponentInChildren<TempMultiplayerConnectionManager>(includeInactive: true))!;

        host.Run(connection.ConnectToMultiplayerServer);

        Assert.True(host.RunUntil(() => !host.Exists("LoadingPanel"), 30));
        // Shows that the panel was hidden because of the failure, not because a connection was
        // made after all.
        Assert.False(host.Device.Require<IRoomService>().IsConnected);
        host.Click("PlayOnlineButton");
    }
}
