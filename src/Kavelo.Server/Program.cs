/*
 * Builds the server, then either runs the create-operator command, if its option has a value, and
 * exits with its result, or serves until shutdown; StartRefused exits with 1.
 */
using Kavelo.Server;
using Kavelo.Server.Hosting;
using Kavelo.Server.Operator;

try
{
    var app = await ServerApp.BuildAsync(args);
    if (app.Configuration[CreateOperatorCommand.Option] is { Length: > 0 } name)
        return await CreateOperatorCommand.RunAsync(app.Services, name, app.Configuration["role"], Console.In, Console.Out, prompt: !Console.IsInputRedirected);
    await app.RunAsync();
    return 0;
}
catch (StartRefused e)
{
    Console.Error.WriteLine("Kavelo server not started: " + e.Message);
    return 1;
}
