/*
 * Builds and runs the gateway; only GatewayNotStarted becomes exit code 1.
 */
using Kavelo.Gateway;

try
{
    var app = GatewayApp.Build(args);
    await app.RunAsync();
    return 0;
}
catch (GatewayNotStarted e)
{
    Console.Error.WriteLine("Kavelo gateway not started: " + e.Message);
    return 1;
}
