using System.Net;
using Kavelo.EndToEnd.Tests.Support;
using Kavelo.Protocol.Client;
using Kavelo.Protocol.Rooms;
using Kavelo.Server.Rooms;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;

namespace Kavelo.EndToEnd.Tests.Online;

/// <summary>What a user meets on any node of an in-process cluster: limits counted once for the cluster, and open rooms that end with their node.</summary>
public sealed class ClusterStateTests
{
    [Fact]
    public async Task A_request_limit_counts_the_requests_of_every_node()
    {
        await using var cluster = await LoopbackCluster.StartAsync(2, "--Kavelo:RateLimits:SignInPerMinute=4", "--Kavelo:RateLimits:AddressFactor=1");
        var (a, b) = (cluster.Nodes[0], cluster.Nodes[1]);

        // Four sign-in requests from this address, two on each node: the minute's share is used up on both.
        foreach (var node in new[] { a, b, a, b })
            Assert.Equal(HttpStatusCode.OK, (await LoopbackServer.SendAsync(node.Http, "/identity/dev/sign-in", ("email", a.NewEmail()), ("name", "Lata"))).Status);
        foreach (var node in new[] { a, b })
        {
            var (status, body) = await LoopbackServer.SendAsync(node.Http, "/identity/dev/sign-in", ("email", a.NewEmail()), ("name", "Lata"));
            Assert.Equal((HttpStatusCode.TooManyRequests, "fail"), (status, body.GetProperty("status").GetString()));
        }
    }

    [Fact]
    public async Task Rooms_lost_with_their_node_no_longer_count_against_their_creator()
    {
        await using var cluster = await LoopbackCluster.StartAsync(3, "--Rooms:RoomsOpenAtOnce=3", "--Rooms:Cluster:ProbeTimeout=00:00:01");
        var (id, token) = await LoopbackServer.SignInAsync(cluster.Nodes[0].Http, cluster.Nodes[0].NewEmail(), "Uma");
        // Connected, so the user's grain is active (and stays so while a connection of the user is open).
        await using var first = Connect(cluster.Nodes[0], token);
        await first.ConnectAsync("Uma");
        // The rooms go on a node that neither keeps the cluster's membership (the first) nor holds the user's grain.
        var home = await UserGrainNode(cluster.Nodes[0], id);
        var doomed = cluster.Nodes.Skip(1).First(n => n.Services.GetRequiredService<Orleans.Runtime.ILocalSiloDetails>().SiloAddress != home);
        var survivor = cluster.Nodes.Skip(1).First(n => n != doomed);
        var owner = Connect(doomed, token);
        await owner.ConnectAsync("Uma");
        for (var i = 0; i < 3; i++)
        {
            Assert.True((await owner.CreateRoomAsync(new CreateRoomRequest { Name = $"lost-{id}-{i}", MaxPlayers = 4 })).Succeeded);
            await owner.LeaveRoomAsync(becomeInactive: true);
        }
        await Assert.ThrowsAsync<HubException>(() => owner.CreateRoomAsync(new CreateRoomRequest { Name = $"one-too-many-{id}", MaxPlayers = 4 }));

        await doomed.CrashAsync();
        await owner.DisposeAsync();

        await using var again = Connect(survivor, token);
        await again.ConnectAsync("Uma");
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (true)
        {
            // Refused until the others have declared the node dead; then its rooms are forgotten.
            try
            {
                Assert.True((await again.CreateRoomAsync(new CreateRoomRequest { Name = $"after-{id}", MaxPlayers = 4 })).Succeeded);
                break;
            }
            catch (HubException e) when (DateTime.UtcNow < deadline)
            {
                Assert.Contains("rooms of yours may be open at once", e.Message);
                await Task.Delay(250);
            }
        }
    }

    private static SignalRRoomConnection Connect(LoopbackServer node, string token) =>
        new(node.Address, () => Task.FromResult<string?>(token), new SignalRRoomConnectionOptions { ReconnectDelays = [] });

    /// <summary>The node that holds the user's grain, asked of the cluster's management grain.</summary>
    private static async Task<Orleans.Runtime.SiloAddress> UserGrainNode(LoopbackServer node, string userId)
    {
        var grains = node.Services.GetRequiredService<IGrainFactory>();
        var grainId = grains.GetGrain<IUserGrain>(userId).GetGrainId();
        var stats = await grains.GetGrain<Orleans.Runtime.IManagementGrain>(0).GetDetailedGrainStatistics();
        return stats.Single(s => s.GrainId == grainId).SiloAddress;
    }
}
