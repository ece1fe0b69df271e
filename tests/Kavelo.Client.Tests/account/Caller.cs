using Kavelo.Client.Account;
using Kavelo.Client.Platform;

namespace Kavelo.Client.Tests.Account;

/// <summary>A screen component that sends requests and records what comes back.</summary>
internal sealed class Caller : Component
{
    public readonly List<ServerAnswer> Answers = [];
    public readonly List<RequestFailure> Failures = [];
    public readonly List<Sprite> Pictures = [];

    public void Answered(ServerAnswer answer) => Answers.Add(answer);
    public void Failed(RequestFailure failure) => Failures.Add(failure);
    public void Pictured(Sprite sprite) => Pictures.Add(sprite);
}
