/*
 * Runs the server until shutdown; a StartRefused prints its message and returns 1.
 */
using Kavelo.Server;
using Kavelo.Server.Hosting;

try
{
    var app = await ServerApp.BuildAsync(args);
    await app.RunAsync();
    return 0;
}
catch (StartRefused e)
{
    Console.Error.WriteLine("Kavelo server not started: " + e.Message);
    return 1;
}
