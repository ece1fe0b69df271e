namespace Kavelo.Desktop.Tests.Support;

/// <summary>
/// The folder this test run writes its pictures into, one per run, so runs side by side (or by other users) never
/// share a file name; the pictures stay there to be looked at.
/// </summary>
public static class TestOutput
{
    private static readonly Lazy<string> Run = new(() => Directory.CreateDirectory(
        Path.Combine(Path.GetTempPath(), $"kavelo-desktop-tests-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Environment.ProcessId}")).FullName);

    public static string Folder => Run.Value;

    public static string File(string name) => Path.Combine(Folder, name);
}
