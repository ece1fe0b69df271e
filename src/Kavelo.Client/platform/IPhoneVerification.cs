namespace Kavelo.Client.Platform;

/// <summary>Verifies a mobile number with a one-time code sent by SMS. Outcomes arrive on the main loop.</summary>
public interface IPhoneVerification
{
    /// <summary>Sends a code to the number (with its country prefix); success carries the verification id.</summary>
    void Start(Component sender, string phoneNumber, Action<PhoneAnswer> done);

    /// <summary>Checks a typed code; success carries the phone token.</summary>
    void Confirm(Component sender, string verificationId, string code, Action<PhoneAnswer> done);
}
