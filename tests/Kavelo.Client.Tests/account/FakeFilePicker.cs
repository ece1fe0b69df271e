using Kavelo.Client.Platform;

namespace Kavelo.Client.Tests.Account;

/// <summary>Keeps each dialog request so a test can answer it as the player or the system would.</summary>
internal sealed class FakeFilePicker : IFilePicker
{
    public List<(string Title, string FilterName, IReadOnlyList<string> Extensions, Action<string?> Chosen, Action<string> Unavailable)> Opened { get; } = [];

    public void Open(string title, string filterName, IReadOnlyList<string> extensions, Action<string?> chosen, Action<string> unavailable)
        => Opened.Add((title, filterName, extensions, chosen, unavailable));
}
