namespace Kavelo.Client.Platform;

/// <summary>
/// The outcome of a phone verification step: for a start, the verification id of the code sent; for a confirmation,
/// the phone token that proves the number to the game server.
/// </summary>
public sealed record PhoneAnswer(AuthStatus Status, string Value = "", string Error = "");
