namespace Kavelo.Client.Platform;

/// <summary>The system's dialog for choosing one file to open.</summary>
public interface IFilePicker
{
    /// <summary>
    /// Opens the dialog with <paramref name="title"/>, offering files whose extensions are in
    /// <paramref name="extensions"/> (without dots) under <paramref name="filterName"/>. Calls back on the main loop
    /// with the chosen path or null when the dialog was closed without a choice, or with SDL's reason on
    /// <paramref name="unavailable"/> when no dialog could open.
    /// </summary>
    void Open(string title, string filterName, IReadOnlyList<string> extensions, Action<string?> chosen, Action<string> unavailable);
}
