/*
 * Verifies a phone number in two steps against the game server. Start sends the number and yields
 * a verification id; the caller passes that id with the code to Confirm, which yields a phone
 * token. Nothing is stored between the steps, so the caller must keep the id. Both steps share
 * Read for answers and Reason for failed requests.
 */
using Kavelo.Client.Account;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Http;

namespace Kavelo.Client.Services.Identity;

/// <summary>Phone verification through the game server's SMS service ("/identity/phone/start" and "/identity/phone/verify").</summary>
public sealed class ServerPhoneVerification : IPhoneVerification
{
    public const string StartPath = "/identity/phone/start";
    public const string VerifyPath = "/identity/phone/verify";

    public void Start(Component sender, string phoneNumber, Action<PhoneAnswer> done)
        => GameServerClient.Instance.PostTo(sender, GameManager.Instance.adminurl + StartPath, new FormFields().Add("phone", phoneNumber),
            answer => done(Read(answer, "verification_id")),
            failure => done(new PhoneAnswer(AuthStatus.Faulted, Error: Reason(failure))));

    public void Confirm(Component sender, string verificationId, string code, Action<PhoneAnswer> done)
        => GameServerClient.Instance.PostTo(sender, GameManager.Instance.adminurl + VerifyPath,
            new FormFields().Add("verification_id", verificationId).Add("code", code),
            answer => done(Read(answer, "phone_token")),
            failure => done(new PhoneAnswer(AuthStatus.Faulted, Error: Reason(failure))));

    /// <summary>
    /// Success needs both the status "Success" and a non-empty value under the key; a "Success"
    /// with an empty verification_id is still a fault, and its error quotes the whole answer.
    /// </summary>
    private static PhoneAnswer Read(ServerAnswer answer, string key)
        => answer["status"].StringEquals("Success") && answer[key].Text.Length > 0
            ? new PhoneAnswer(AuthStatus.Success, answer[key].Text)
            : new PhoneAnswer(AuthStatus.Faulted, Error: $"unexpected answer: {answer.Text}");

    // The server's own message (a refused code, too many codes) when it sent one.
    private static string Reason(RequestFailure failure)
        => JsonField.TryParse(failure.Text, out var body) && body["message"].Text.Length > 0
            ? $"{failure.Description}: {body["message"].Text}"
            : failure.Description;
}
