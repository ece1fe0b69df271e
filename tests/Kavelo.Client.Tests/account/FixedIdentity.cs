using Kavelo.Client.Platform;

namespace Kavelo.Client.Tests.Account;

/// <summary>A sign-in service that answers every sign-in with one account, on the next frame.</summary>
internal sealed class FixedIdentity(IdentityAnswer answer) : IAuthenticationService
{
    public Signal StateChanged { get; } = new();
    public IdentityAnswer? CurrentUser { get; private set; }

    public void SignIn(Component sender, Action<IdentityAnswer> done)
        => sender.Device.Post(() =>
        {
            CurrentUser = answer;
            done(answer);
        });
}
