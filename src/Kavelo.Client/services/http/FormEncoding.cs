using System.Security.Cryptography;
using System.Text;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Services.Http;

/// <summary>The two form encodings, built byte for byte so that what goes on the wire is exactly what is meant.</summary>
public static class FormEncoding
{
    public const string UrlEncodedContentType = "application/x-www-form-urlencoded";
    private const string BoundaryAlphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    /// <summary>name=value pairs joined by "&amp;": UTF-8, letters, digits and "*-._" kept, space as "+", the rest as %XX.</summary>
    public static byte[] UrlEncoded(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var text = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            if (text.Length > 0) text.Append('&');
            Escape(text, name);
            text.Append('=');
            Escape(text, value);
        }
        return Encoding.ASCII.GetBytes(text.ToString());
    }

    /// <summary>
    /// One part per text field in order, then the file part when there is one. The boundary is generated unless
    /// given; returns the body and its content type.
    /// </summary>
    public static (byte[] Body, string ContentType) Multipart(IEnumerable<KeyValuePair<string, string>> fields, FilePart? file,
        string? boundary = null)
    {
        var list = fields.ToList();
        boundary ??= NewBoundary();
        var body = new MemoryStream();
        void Text(string s) => body.Write(Encoding.UTF8.GetBytes(s));
        foreach (var (name, value) in list)
        {
            Text($"--{boundary}\r\nContent-Disposition: form-data; name=\"{HeaderQuote(name)}\"\r\n\r\n");
            Text(value);
            Text("\r\n");
        }
        if (file != null)
        {
            Text($"--{boundary}\r\nContent-Disposition: form-data; name=\"{HeaderQuote(file.FieldName)}\"; filename=\"{HeaderQuote(file.FileName)}\"\r\n");
            Text($"Content-Type: {file.ContentType}\r\n\r\n");
            body.Write(file.Content);
            Text("\r\n");
        }
        Text($"--{boundary}--\r\n");
        var bytes = body.ToArray();
        // A random boundary of 40 characters is practically never inside the content; if it is, pick another.
        if (ContainsBoundary(list, file, boundary)) return Multipart(list, file);
        return (bytes, $"multipart/form-data; boundary={boundary}");
    }

    public static string NewBoundary()
    {
        Span<char> chars = stackalloc char[40];
        for (var i = 0; i < chars.Length; i++) chars[i] = BoundaryAlphabet[RandomNumberGenerator.GetInt32(BoundaryAlphabet.Length)];
        return new string(chars);
    }

    private static bool ContainsBoundary(List<KeyValuePair<string, string>> fields, FilePart? file, string boundary)
    {
        if (fields.Any(f => f.Value.Contains(boundary, StringComparison.Ordinal))) return true;
        return file != null && file.Content.AsSpan().IndexOf(Encoding.ASCII.GetBytes(boundary)) >= 0;
    }

    // Names inside the quoted header values: quote, CR and LF are percent-escaped, as browsers do.
    private static string HeaderQuote(string s) => s.Replace("\"", "%22").Replace("\r", "%0D").Replace("\n", "%0A");

    private static void Escape(StringBuilder text, string s)
    {
        Span<byte> utf8 = stackalloc byte[4];
        foreach (var rune in s.EnumerateRunes())
        {
            if (rune.Value == ' ')
            {
                text.Append('+');
                continue;
            }
            if (rune.IsAscii && (char.IsAsciiLetterOrDigit((char)rune.Value) || "*-._".Contains((char)rune.Value)))
            {
                text.Append((char)rune.Value);
                continue;
            }
            var n = rune.EncodeToUtf8(utf8);
            for (var i = 0; i < n; i++) text.Append('%').Append(utf8[i].ToString("X2"));
        }
    }
}
