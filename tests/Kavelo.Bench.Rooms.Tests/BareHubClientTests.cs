/*
 * Puts four bare clients in one room of a hub started in this process and checks that their sends
 * are answered, delivered, and neither lost nor reordered. xUnit runs InitializeAsync before and
 * DisposeAsync after each theory case, so each case has its own hub and address. The members share
 * one SendCounts and one LatencyLog, so the final figures are totals for the whole room.
 */
using Kavelo.Bench.Rooms;

namespace Kavelo.Bench.Rooms.Tests;

/// <summary>The bare client against a real SignalR hub with the room hub's methods (the bench's floor), on a free loopback port.</summary>
public sealed class BareHubClientTests : IAsyncLifetime
{
    private Microsoft.AspNetCore.Builder.WebApplication _hub = null!;
    private Uri _address = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the real address can be read from Urls only
        // after StartAsync.
        _hub = FloorServer.Build(["--urls", "http://127.0.0.1:0"]);
        await _hub.StartAsync();
        _address = new Uri(_hub.Urls.First());
    }

    public async Task DisposeAsync()
    {
        await _hub.StopAsync();
        await _hub.DisposeAsync();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public async Task Members_sign_in_enter_one_room_and_hear_every_event_of_the_others_once_in_order(int senders)
    {
        var counts = new SendCounts();
        var log = new LatencyLog();
        var members = new List<BareHubClient>();
        for (var i = 0; i < 4; i++)
            members.Add(await BareHubClient.ConnectAsync(_address, 100 + i, counts));
        var created = await members[0].CreateRoomAsync();
        Assert.True(created.Succeeded, created.Message);
        foreach (var member in members.Skip(1))
            Assert.True((await member.JoinRoomAsync(created.Room!.Name)).Succeeded);
        // A lone sender gets no receiver; with four senders everyone listens. Either way an event
        // has three hearers: 50 × 1 × 3 = 150 deliveries, or 50 × 4 × 3 = 600.
        foreach (var member in members.Skip(senders > 1 ? 0 : 1))
            member.Receive(log.Receiver(warmupEvents: 0));

        const int events = 50;
        for (var n = 0; n < events; n++)
            foreach (var member in members.Take(senders))
                member.Send(System.Diagnostics.Stopwatch.GetTimestamp(), n);

        Assert.True(SpinWait.SpinUntil(() => counts.Settled && Interlocked.Read(ref log.Delivered) >= events * senders * 3, TimeSpan.FromSeconds(30)),
            $"answered {counts.Answered}, delivered {log.Delivered}");
        Assert.Equal(((long)events * senders, (long)events * senders, 0L, 0L), (counts.Scheduled, counts.Answered, counts.Refused, counts.Failures));
        Assert.Equal((events * senders * 3L, 0L, 0L), (log.Delivered, log.Lost, log.Reordered));
        foreach (var member in members)
            await member.DisposeAsync();
    }
}
