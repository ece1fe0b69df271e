namespace Kavelo.Client.Services.Http;

/// <summary>
/// A value of an answer did not parse as the number it should be. Handling of that answer ends at that step; what
/// was already applied stays.
/// </summary>
public sealed class AnswerFormatException(string path, string text, string expected)
    : Exception($"'{path}' is not {expected}: \"{text}\"")
{
    public string Path { get; } = path;
    public string Text { get; } = text;
}
