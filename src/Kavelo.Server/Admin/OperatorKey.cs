using System.Security.Cryptography;
using System.Text;
using Kavelo.Server.Hosting;
using Microsoft.Extensions.Options;

namespace Kavelo.Server.Admin;

/// <summary>The operator's key: from the settings, or generated once into the data folder (mode 0600). There is no built-in key.</summary>
public sealed class OperatorKey
{
    public const string FileName = "operator.key";
    private readonly byte[] _key;

    public OperatorKey(IOptions<ServerOptions> options, DataFolder folder, ILogger<OperatorKey> log)
    {
        var configured = SecretSetting.Read(options.Value.OperatorKey, options.Value.OperatorKeyFile, "Kavelo:OperatorKeyFile");
        if (configured is null)
        {
            var created = false;
            configured = folder.ReadOrCreateSecret(FileName, () =>
            {
                created = true;
                return Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
            });
            // A warning the first time, so that even an embedded server, which logs warnings only, says where the key is.
            if (created)
                log.LogWarning("Generated the operator key for /admin/ into {Path} (readable only by this user)", folder.File(FileName));
            else
                log.LogInformation("Operator key for /admin/ is in {Path}", folder.File(FileName));
        }
        if (configured.Length < 16)
            throw new InvalidOperationException("The operator key must be at least 16 characters.");
        _key = SHA256.HashData(Encoding.UTF8.GetBytes(configured));
    }

    public bool Matches(string? presented) =>
        !string.IsNullOrEmpty(presented) && CryptographicOperations.FixedTimeEquals(_key, SHA256.HashData(Encoding.UTF8.GetBytes(presented)));
}
