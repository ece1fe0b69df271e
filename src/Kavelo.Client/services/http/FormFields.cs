using System.Collections;
using System.Globalization;

namespace Kavelo.Client.Services.Http;

/// <summary>Text fields of a form, sent in the order they were added; whole numbers as their decimal text.</summary>
public sealed class FormFields : IEnumerable<KeyValuePair<string, string>>
{
    private readonly List<KeyValuePair<string, string>> _fields = [];

    public int Count => _fields.Count;

    public FormFields Add(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _fields.Add(new(name, value ?? ""));
        return this;
    }

    public FormFields Add(string name, long value) => Add(name, value.ToString(CultureInfo.InvariantCulture));

    public string? this[string name] => _fields.Where(f => f.Key == name).Select(f => f.Value).FirstOrDefault();

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => _fields.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
