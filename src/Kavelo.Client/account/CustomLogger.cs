using Kavelo.Client.Platform;
using Kavelo.Client.Services.Logging;

namespace Kavelo.Client.Account;

/// <summary>
/// The game's logging entry point: routine steps at debug, notes at information, handled trouble at warning, failures
/// at error. Lines go to the running device's sink (so devices in
/// one test process keep separate logs), else to the process sink; credentials are masked on the way.
/// </summary>
public static class CustomLogger
{
    private static ILogSink _processSink = new MaskingLogSink(new ConsoleLogSink());

    /// <summary>Where lines go when no device is running on the thread or the device has no sink of its own.</summary>
    public static ILogSink ProcessSink
    {
        get => Volatile.Read(ref _processSink);
        set => Volatile.Write(ref _processSink, value);
    }

    public static void ShowLog(string log) => Write(LogSeverity.Information, log, null);

    public static void ShowLog(string log, object whichScript) => Write(LogSeverity.Information, log, whichScript);

    public static void ShowLog(bool log) => Write(LogSeverity.Information, log ? "True" : "False", null);

    public static void ShowDebugLog(string log) => Write(LogSeverity.Debug, log, null);

    public static void ShowWarningLog(string log) => Write(LogSeverity.Warning, log, null);

    public static void ShowErrorLog(string errorLog) => Write(LogSeverity.Error, errorLog, null);

    public static void ShowErrorLog(string errorLog, object whichScript) => Write(LogSeverity.Error, errorLog, whichScript);

    private static void Write(LogSeverity severity, string? text, object? whichScript)
    {
        var line = text ?? "";
        if (whichScript != null) line = $"[{Tag(whichScript)}] {line}";
        var device = Device.CurrentOrNull;
        var sink = device?.Get<ILogSink>() ?? ProcessSink;
        // Masked here as well, so that no sink, however it was set up, ever sees a credential.
        var masker = device?.Get<SecretMasker>();
        sink.Write(severity, masker != null ? masker.Apply(line) : SecretMasker.MaskPatterns(line));
    }

    private static string Tag(object whichScript) => whichScript switch
    {
        Component c when c.Node != null => $"{c.GetType().Name} on {c.Node.Path}",
        Node n => n.Path,
        _ => whichScript.GetType().Name,
    };
}
