using Kavelo.Server.Money;
using Kavelo.Server.Refusals;

namespace Kavelo.Server.Api;

/// <summary>The fields of a URL-encoded or multipart request, each at most once.</summary>
public sealed class GameForm(IFormCollection form)
{
    public const int MaxFieldLength = 1000;

    public IFormFileCollection Files => form.Files;

    /// <summary>Binds a handler's form parameter; a malformed form is refused before the handler runs.</summary>
    public static async ValueTask<GameForm> BindAsync(HttpContext context) => await ReadAsync(context.Request);

    public static async Task<GameForm> ReadAsync(HttpRequest request)
    {
        if (!request.HasFormContentType)
        {
            if (request.ContentLength is null or 0 && !request.Headers.ContainsKey("Transfer-Encoding"))
                return new GameForm(FormCollection.Empty);
            throw GameRefusal.BadInput("Send the fields as a form");
        }
        try
        {
            return new GameForm(await request.ReadFormAsync());
        }
        catch (InvalidDataException)
        {
            throw GameRefusal.BadInput("The form is malformed or too large");
        }
        catch (BadHttpRequestException e)
        {
            throw new GameRefusal(e.StatusCode, "The form is malformed or too large");
        }
        catch (IOException)
        {
            throw GameRefusal.BadInput("The form could not be read");
        }
    }

    /// <summary>The field's text, or null when absent; a doubled or oversized field is refused.</summary>
    public string? Optional(string name)
    {
        if (!form.TryGetValue(name, out var values) || values.Count == 0)
            return null;
        if (values.Count > 1)
            throw GameRefusal.BadInput($"The field {name} is given more than once");
        var value = values[0] ?? "";
        if (value.Length > MaxFieldLength)
            throw GameRefusal.BadInput($"The field {name} is too long");
        return value;
    }

    public string Required(string name)
    {
        var value = Optional(name);
        if (string.IsNullOrWhiteSpace(value))
            throw GameRefusal.BadInput($"The field {name} is missing");
        return value.Trim();
    }

    public long RequiredId(string name)
    {
        var text = Required(name);
        if (text.Length > 18 || !text.All(char.IsAsciiDigit) || !long.TryParse(text, out var id) || id <= 0)
            throw GameRefusal.BadInput($"The field {name} is not an id");
        return id;
    }

    /// <summary>An amount in paise; an empty or "null" text counts as zero when <paramref name="emptyIsZero"/>.</summary>
    public long Amount(string name, bool emptyIsZero = false)
    {
        var text = Optional(name)?.Trim();
        if (emptyIsZero && (string.IsNullOrEmpty(text) || text == "null"))
            return 0;
        return Paise.Parse(text) ?? throw GameRefusal.BadInput($"The field {name} is not an amount");
    }
}
