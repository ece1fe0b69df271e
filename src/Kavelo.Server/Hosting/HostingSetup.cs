/*
 * Registers the options bound from the "Kavelo" section and one shared DataFolder, whose directory
 * is created when the service is first resolved, not at registration.
 */
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Hosting;

/// <summary>Binds the server settings and provides the data folder.</summary>
public static class HostingSetup
{
    public static WebApplicationBuilder AddServerSettings(this WebApplicationBuilder builder)
    {
        builder.Services.AddOptions<ServerOptions>().BindConfiguration(ServerOptions.Section);
        builder.Services.AddSingleton(services => new DataFolder(services.GetRequiredService<IOptions<ServerOptions>>().Value.ResolveDataFolder()));
        return builder;
    }
}
