using System.Security.Cryptography;
using Kavelo.Server.Hosting;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Gateway;

/// <summary>The key order notifications are signed with: the merchant's secret for a real gateway, the sandbox's own key otherwise.</summary>
public sealed class NotifyKey(IOptions<ServerOptions> options)
{
    private readonly string _sandbox = options.Value.Gateway.NotifySecret is { Length: > 0 } configured
        ? configured
        : Convert.ToHexString(RandomNumberGenerator.GetBytes(32));

    public string Secret => options.Value.Gateway.IsProxy ? options.Value.Gateway.ClientSecret : _sandbox;
}
