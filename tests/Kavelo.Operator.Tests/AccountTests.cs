/*
 * Covers operator accounts and the audit trail: one-time codes against published vectors, the
 * command that creates an operator, and corrections to a player's balance. The code test is pure
 * computation, while the other two each start their own game server and resolve the services from
 * a scope. Database state is then read back through the server to show what was, and was not,
 * written.
 */
using Kavelo.Server.Admin;
using Kavelo.Server.Operator;
using Kavelo.Server.Storage;
using Kavelo.Server.Tests.Support;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Kavelo.Operator.Tests;

public sealed class AccountTests
{
    // RFC 6238's SHA-1 vectors, cut to six digits.
    [Theory]
    [InlineData(59L, "287082")]
    [InlineData(1111111109L, "081804")]
    [InlineData(1111111111L, "050471")]
    [InlineData(1234567890L, "005924")]
    [InlineData(2000000000L, "279037")]
    [InlineData(20000000000L, "353130")]
    public void Codes_are_those_of_the_standard(long unixSeconds, string code)
    {
        // The vectors' key is these 20 ASCII bytes; 160 bits at 5 per character give 32 Base32
        // characters without padding.
        var secret = Totp.ToBase32("12345678901234567890"u8);
        Assert.Equal("GEZDGNBVGY3TQOJQGEZDGNBVGY3TQOJQ", secret);
        var at = DateTimeOffset.FromUnixTimeSeconds(unixSeconds);
        Assert.Equal(code, Totp.Code(secret, Totp.StepAt(at)));
        // A code one step late still matches, and the answer is the code's own step, not the
        // current one: the code for second 59 belongs to step 1 and is accepted at second 89, in
        // step 2.
        Assert.Equal(Totp.StepAt(at), Totp.Match(secret, code, at.AddSeconds(Totp.StepSeconds)));
        Assert.Null(Totp.Match(secret, code, at.AddSeconds(3 * Totp.StepSeconds)));
    }

    [Fact]
    public async Task The_command_makes_an_operator_whose_printed_secret_signs_in_and_refuses_a_short_password()
    {
        await using var server = await GameServer.StartAsync();
        var app = server.Services;
        var output = new StringWriter();

        // The password is read from the given reader, and a refusal is reported by exit code 1.
        Assert.Equal(1, await CreateOperatorCommand.RunAsync(app, "shorty", null, new StringReader("too short\n"), output, prompt: false));
        Assert.Equal(0, await CreateOperatorCommand.RunAsync(app, "asha", null, new StringReader("a long enough password\n"), output, prompt: false));

        // Both runs write to the same output, so Single also proves that the refused run printed
        // no secret.
        var secret = output.ToString().Split('\n').Single(l => l.StartsWith("Authenticator secret: ", StringComparison.Ordinal))["Authenticator secret: ".Length..].Trim();
        await using var scope = server.Services.CreateAsyncScope();
        var accounts = scope.ServiceProvider.GetRequiredService<OperatorAccounts>();
        // The code is computed from the server's clock, since a code for the machine's own time
        // could fall in another step.
        var (principal, refusal) = await accounts.SignInAsync("asha", "a long enough password", Totp.Code(secret, Totp.StepAt(server.Clock.GetUtcNow())), "127.0.0.1");
        Assert.Null(refusal);
        Assert.True(principal!.IsInRole(OperatorAccount.Admin) && principal.IsInRole(OperatorAccount.Finance) && principal.IsInRole(OperatorAccount.Support));
        // Only the second name is stored, so the refused run left no account behind.
        Assert.Equal(["asha"], await server.WithDbAsync(db => db.Operators.Select(o => o.Name).ToListAsync()));
    }

    [Fact]
    public async Task A_refused_action_leaves_no_audit_line_and_an_audit_line_cannot_be_changed_or_removed()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.SignInAsync();
        await using var scope = server.Services.CreateAsyncScope();
        var actions = scope.ServiceProvider.GetRequiredService<OperatorActions>();

        // The new player's play balance is 0, so taking 5 away is refused. Amounts are in
        // hundredths: 5_00 appears as 5 in the audit line.
        await Assert.ThrowsAsync<Kavelo.Server.Refusals.GameRefusal>(() => actions.CorrectAsync("ravi", player.Id, "play_balance", -5_00, "take back"));
        Assert.Equal(0, await server.WithDbAsync(db => db.Audit.CountAsync()));

        await actions.CorrectAsync("ravi", player.Id, "play_balance", 5_00, "ticket 9");
        var line = await server.WithDbAsync(db => db.Audit.SingleAsync());
        Assert.Equal(("ravi", "play_balance 0", "play_balance 5"), (line.Actor, line.Before, line.After));
        // ExecuteUpdate and ExecuteDelete send SQL without going through SaveChanges, so a guard
        // placed only there would not stop them.
        await Assert.ThrowsAnyAsync<Exception>(() => server.WithDbAsync(db => db.Audit.ExecuteUpdateAsync(s => s.SetProperty(a => a.Reason, "edited"))));
        await Assert.ThrowsAnyAsync<Exception>(() => server.WithDbAsync(db => db.Audit.ExecuteDeleteAsync()));
        Assert.Equal("ticket 9", await server.WithDbAsync(db => db.Audit.Select(a => a.Reason).SingleAsync()));
    }
}
