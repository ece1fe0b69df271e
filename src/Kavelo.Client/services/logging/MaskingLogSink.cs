using Kavelo.Client.Platform;
namespace Kavelo.Client.Services.Logging;

/// <summary>Masks credentials in every line before it reaches the inner sink.</summary>
public sealed class MaskingLogSink(ILogSink inner, SecretMasker? masker = null) : ILogSink
{
    public SecretMasker Masker { get; } = masker ?? new SecretMasker();
    public ILogSink Inner { get; } = inner;

    public void Write(LogSeverity severity, string text) => Inner.Write(severity, Masker.Apply(text));
}
