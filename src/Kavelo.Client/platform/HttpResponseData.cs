namespace Kavelo.Client.Platform;

/// <summary>What the server answered: the status code, its reason and the body bytes.</summary>
public sealed record HttpResponseData(int StatusCode, byte[] Body, string ReasonPhrase = "");
