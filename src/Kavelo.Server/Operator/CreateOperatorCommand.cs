using Kavelo.Server.Storage;

namespace Kavelo.Server.Operator;

/// <summary>
/// `--create-operator NAME [--role admin|finance|support]`: makes a console account with a password read from the
/// input, prints its authenticator secret, and exits. This is how the first admin comes to be; there is no built-in one.
/// </summary>
public static class CreateOperatorCommand
{
    public const string Option = "create-operator";

    public static async Task<int> RunAsync(IServiceProvider services, string name, string? role, TextReader input, TextWriter output, bool prompt)
    {
        var password = ReadPassword("Password: ", input, output, prompt);
        if (prompt && ReadPassword("Password again: ", input, output, prompt) != password)
        {
            await output.WriteLineAsync("The passwords differ; no operator created.");
            return 1;
        }
        await using var scope = services.CreateAsyncScope();
        try
        {
            var created = await scope.ServiceProvider.GetRequiredService<OperatorAccounts>().CreateAsync("command line", name, password ?? "", role ?? OperatorAccount.Admin);
            await output.WriteLineAsync($"Operator {created.Account.Name} ({created.Account.Role}) created.");
            await output.WriteLineAsync($"Authenticator secret: {created.Secret}");
            await output.WriteLineAsync($"Authenticator link:   {created.Uri}");
            await output.WriteLineAsync($"Sign in at {OperatorConsole.Path}/signin on the server's address.");
            return 0;
        }
        catch (Refusals.GameRefusal refusal)
        {
            await output.WriteLineAsync("No operator created: " + refusal.Message);
            return 1;
        }
    }

    private static string? ReadPassword(string label, TextReader input, TextWriter output, bool prompt)
    {
        if (!prompt)
            return input.ReadLine();
        output.Write(label);
        var text = new System.Text.StringBuilder();
        // Read key by key so that the password is not echoed.
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter)
                break;
            if (key.Key == ConsoleKey.Backspace)
            {
                if (text.Length > 0)
                    text.Length--;
            }
            else if (!char.IsControl(key.KeyChar))
            {
                text.Append(key.KeyChar);
            }
        }
        output.WriteLine();
        return text.ToString();
    }
}
