namespace Kavelo.Client.Account;

/// <summary>Why a request produced no usable answer, with the description that goes to the log.</summary>
public sealed record RequestFailure(RequestFailureKind Kind, string Description, int? StatusCode = null, string Text = "")
{
    public override string ToString() => Description;
}
