/*
 * Checks the decision table that turns a configured address and the holder of its port into the
 * address used, whether an embedded server starts, and a note. The cases feed one theory, which
 * calls ServerPlan.For with a stub in place of the search for a free port, so no socket is opened.
 */
using Kavelo.Desktop.ServerProcess;

namespace Kavelo.Desktop.Tests.ServerProcess;

public class ServerPlanTests
{
    /// <summary>
    /// A fixed answer for the free-port callback; it appears in the expected addresses as 41234.
    /// </summary>
    private const int FreePort = 41234;

    public static TheoryData<string, AddressHolder, string, bool, string?> Cases => new()
    {
        // configured, what holds it, address used, embedded server started, a word the note must hold
        { "http://127.0.0.1:5757", AddressHolder.Nobody, "http://127.0.0.1:5757", true, null },
        { "http://127.0.0.1:5757", AddressHolder.KaveloServer, "http://127.0.0.1:5757", false, "already running" },
        { "http://127.0.0.1:5757", AddressHolder.SomethingElse, "http://127.0.0.1:41234", true, "127.0.0.1:5757 is held" },
        { "http://localhost:6000", AddressHolder.SomethingElse, "http://127.0.0.1:41234", true, "localhost:6000 is held" },
        { "http://localhost:6000", AddressHolder.Nobody, "http://localhost:6000", true, null },
        // The game serves only plain HTTP on this computer; anything else it leaves to whoever runs it.
        { "https://127.0.0.1:5757", AddressHolder.Nobody, "https://127.0.0.1:5757", false, "only for an http address" },
        { "http://kavelo.example:5757", AddressHolder.Nobody, "http://kavelo.example:5757", false, "only for an http address" },
        { "http://kavelo.example:5757", AddressHolder.SomethingElse, "http://kavelo.example:5757", false, "only for an http address" },
        { "http://kavelo.example:5757", AddressHolder.KaveloServer, "http://kavelo.example:5757", false, "already running" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_uses_its_servers_address_and_moves_only_off_a_port_someone_else_holds(
        string configured, AddressHolder holder, string used, bool starts, string? note)
    {
        var plan = ServerPlan.For(new Uri(configured), holder, () => FreePort);

        Assert.Equal(used, ServerPlan.Text(plan.Address));
        Assert.Equal(starts, plan.StartsEmbedded);
        // Null means that the plan must carry no note, which is the case when the configured
        // address is free and used as it is.
        if (note is null)
            Assert.Null(plan.Note);
        else
            Assert.Contains(note, plan.Note);
    }
}
