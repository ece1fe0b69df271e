/*
 * Parses bench command lines and checks the client, the senders per room and the core lists that
 * come out, or that the line is refused with ArgumentException.
 */
using Kavelo.Bench.Rooms;

namespace Kavelo.Bench.Rooms.Tests;

public sealed class BenchSettingsTests
{
    [Theory]
    [InlineData("", LoadClient.Bare, 1)]
    [InlineData("--client signalr", LoadClient.SignalR, 1)]
    [InlineData("--client bare --every-member", LoadClient.Bare, 4)]
    [InlineData("--every-member --client signalr --json", LoadClient.SignalR, 4)]
    [InlineData("--json", LoadClient.SignalR, 1)]
    [InlineData("--floor --every-member", LoadClient.Bare, 4)]
    public void Takes_the_client_and_who_sends(string line, LoadClient client, int senders)
    {
        // Dropping empty entries turns the empty line into no arguments at all, which gives the
        // defaults: the bare client and one sender.
        var settings = BenchSettings.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal((client, senders), (settings.Client, settings.SendersPerRoom));
    }

    /// <summary>
    /// Refused are an unknown client, options that contradict each other, server cores for a server
    /// given by address, a core list that is no number, and an option whose value is missing.
    /// </summary>
    [Theory]
    [InlineData("--client grpc")]
    [InlineData("--json --client bare")]
    [InlineData("--raw --every-member")]
    [InlineData("--url http://127.0.0.1:5000 --server-cores 0")]
    [InlineData("--server-cores x")]
    [InlineData("--generator-cores")]
    public void Refuses_what_does_not_go_together(string line) =>
        Assert.Throws<ArgumentException>(() => BenchSettings.Parse(line.Split(' ')));

    [Fact]
    public void Gives_the_servers_and_the_load_their_own_cores()
    {
        var settings = BenchSettings.Parse(["--server-cores", "0-3", "--generator-cores", "4-7"]);
        Assert.Equal(("0-3", "4-7"), (settings.ServerCores, settings.GeneratorCores));
    }
}
