using Kavelo.Client.Platform;

namespace Kavelo.Client.Account;

/// <summary>A note shown in place of a list while the list shows no rows ("No withdrawals yet").</summary>
public sealed class EmptyListNote : Component
{
    public Node list = null!;
    public Node note = null!;

    protected override void Update()
    {
        var empty = true;
        for (var i = 0; i < list.ChildCount && empty; i++) empty = !list.GetChild(i).ActiveSelf;
        if (note.ActiveSelf != empty) note.SetActive(empty);
    }
}
