using System.Text;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;

namespace Kavelo.Client.Account;

/// <summary>A game-server answer: the body as text and, when it is JSON, its values by the game's reading rules.</summary>
public sealed class ServerAnswer
{
    public ServerAnswer(int statusCode, string text)
    {
        StatusCode = statusCode;
        Text = text;
        IsJson = JsonField.TryParse(text, out var root);
        Json = root;
    }

    public static ServerAnswer From(HttpResponseData response)
    {
        var text = Encoding.UTF8.GetString(response.Body);
        return new ServerAnswer(response.StatusCode, text.StartsWith('\uFEFF') ? text[1..] : text);
    }

    public int StatusCode { get; }
    public string Text { get; }
    /// <summary>False when the body is not JSON; every key then reads as absent, so no success test passes.</summary>
    public bool IsJson { get; }
    public JsonField Json { get; }

    public JsonField this[string key] => Json[key];

    public override string ToString() => Text;
}
