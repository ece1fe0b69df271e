using Kavelo.Client.Platform;
using Kavelo.Client.Settings;

namespace Kavelo.Client.Match;

/// <summary>
/// Says on the board, over the results too, when another player leaves the match: "&lt;name&gt; left the match", for a
/// few seconds, once per player.
/// </summary>
public sealed class DepartureNotice : Component
{
    public const double ShownSeconds = 4;
    public OfflineGameplay gameplay = null!;
    public Label text = null!;

    private readonly HashSet<string> _told = new(StringComparer.Ordinal);
    private IRoomService? _room;
    private TimerHandle? _hide;

    public static (string English, string Hindi) Texts(string name) => ($"{name} left the match", $"{name} ने मैच छोड़ दिया");

    protected override void Start()
    {
        _room = gameplay.Room;
        _room.PlayerLeftRoom.AddListener(OnLeft);
        Node.SetActive(false);
    }

    // The results may open in the same moment, after this: the word stays above them while it shows.
    protected override void Update()
    {
        if (Node.Parent is { } parent && Node.SiblingIndex != parent.ChildCount - 1) Node.SetAsLastSibling();
    }

    protected override void OnDestroy() => _room?.PlayerLeftRoom.RemoveListener(OnLeft);

    private void OnLeft(RoomPlayer player)
    {
        if (player.UserId == _room?.UserId || !_told.Add(player.UserId)) return;
        // The name the board shows for the seat; the service's name for one the board never seated.
        var name = gameplay.OfflinePlayerControllers.FirstOrDefault(s => s._userId == player.UserId)?.myPlayer ?? player.NickName;
        var (english, hindi) = Texts(name);
        translator.Show(text, english, hindi);
        Node.SetActive(true);
        Node.SetAsLastSibling();
        _hide?.Cancel();
        _hide = Device.Scheduler.Delay(ShownSeconds, () => Node.SetActive(false), gameplay);
    }
}
