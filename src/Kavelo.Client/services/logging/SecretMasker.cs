using System.Text.RegularExpressions;

namespace Kavelo.Client.Services.Logging;

/// <summary>
/// Replaces whatever looks like a credential in a log line: bearer tokens, JWTs, token, secret and password values
/// in forms, queries and JSON, and any value it was told is secret.
/// </summary>
public sealed partial class SecretMasker
{
    public const string Mask = "***";
    /// <summary>Shorter known values are not masked on their own: they would blot out ordinary words and numbers.</summary>
    public const int MinimumSecretLength = 8;

    private readonly Lock _gate = new();
    private string[] _secrets = [];

    /// <summary>Masks this exact value wherever it appears from now on (an access token once it is known).</summary>
    public void AddSecret(string? secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length < MinimumSecretLength) return;
        lock (_gate)
        {
            if (_secrets.Contains(secret, StringComparer.Ordinal)) return;
            // Longest first, so that a secret containing another is masked whole.
            _secrets = [.. _secrets.Append(secret).OrderByDescending(s => s.Length)];
        }
    }

    public string Apply(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        foreach (var secret in Volatile.Read(ref _secrets))
            text = text.Replace(secret, Mask, StringComparison.Ordinal);
        return MaskPatterns(text);
    }

    /// <summary>The pattern part alone, for lines written where no device is known.</summary>
    public static string MaskPatterns(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        text = Bearer().Replace(text, m => m.Groups[1].Value + Mask);
        text = Jwt().Replace(text, Mask);
        text = JsonValue().Replace(text, m => m.Groups[1].Value + "\"" + Mask + "\"");
        text = FormValue().Replace(text, m => m.Groups[1].Value + Mask);
        return text;
    }

    [GeneratedRegex(@"(\bBearer[ \t]+)(?!\*\*\*)[A-Za-z0-9\-._~+/=]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Bearer();

    [GeneratedRegex(@"\beyJ[A-Za-z0-9_-]{4,}\.[A-Za-z0-9_-]{4,}\.[A-Za-z0-9_-]*", RegexOptions.CultureInvariant)]
    private static partial Regex Jwt();

    // "token": "…", "id_token":"…", "client_secret": "…" (string values, escapes included)
    [GeneratedRegex(@"(""[A-Za-z0-9_\-]*(?:token|secret|password|credential)[A-Za-z0-9_\-]*""\s*:\s*)""(?:[^""\\]|\\.)*""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex JsonValue();

    // token=…, access_token=…, tokenData=…, password: … in forms, queries and free text
    [GeneratedRegex(@"(\b[A-Za-z0-9_\-]*(?:token|secret|password|credential)[A-Za-z0-9_\-]*[ \t]*[=:][ \t]*)(?!\*\*\*)(?!"")[^\s&""',;]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex FormValue();
}
