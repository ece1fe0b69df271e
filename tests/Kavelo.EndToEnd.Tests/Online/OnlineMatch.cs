using Kavelo.Client.Match;

namespace Kavelo.EndToEnd.Tests.Online;

/// <summary>The steps of a whole online match between headless players, whichever servers they are on.</summary>
internal static class OnlineMatch
{
    /// <summary>Each player acts whenever its seat can, until every board has ended; the moves every board made, by player.</summary>
    /// <param name="afterAction">Called after each action with their count; it may answer players that are gone from then on.</param>
    /// <param name="left">Players who left before: what they raised still counts as on its way to the others.</param>
    public static Dictionary<OnlinePlayer, List<string>> PlayToTheEnd(List<OnlinePlayer> players, Func<int, IEnumerable<OnlinePlayer>>? afterAction, IReadOnlyList<OnlinePlayer>? left = null)
    {
        var all = players.Concat(left ?? []).ToList();
        var moves = players.ToDictionary(p => p, _ => new List<string>());
        foreach (var p in players)
            foreach (var seat in p.Gameplay.OfflinePlayerControllers.Where(s => s._userId.Length > 0))
                foreach (var pawn in seat.pawns)
                    pawn.onPawnClickCallback.AddListener(v => moves[p].Add($"{seat._userId}:{pawn.pawnIndex}+{v}"));
        var actions = 0;
        while (players.Any(p => p.Gameplay.outcome == null))
        {
            Assert.True(Lockstep.RunUntil(players, () => players.All(p => p.Gameplay.outcome != null) || players.Any(p => p.CanAct), 120, 0.25, all.Except(players).ToList()), "the match stalled\n" + Describe(all));
            foreach (var p in players.Where(p => p.CanAct).ToList())
            {
                // What an action before this one did (a departure, time run on) may have ended this player's step.
                if (!players.Contains(p) || !p.CanAct)
                    continue;
                p.Act();
                actions++;
                if (afterAction?.Invoke(actions) is { } gone && gone.Any())
                    players = players.Except(gone).ToList();
            }
        }
        Assert.True(actions > 40, $"only {actions} moves and rolls");
        return moves;
    }

    public static Dictionary<OnlinePlayer, List<string>> PlayToTheEnd(List<OnlinePlayer> players, Action<int>? afterAction = null) =>
        PlayToTheEnd(players, actions =>
        {
            afterAction?.Invoke(actions);
            return [];
        });

    /// <summary>Every board saw the same moves and ended with the same scores and, scores being distinct, the same ranking.</summary>
    public static void AssertSameMatch(List<OnlinePlayer> players, Dictionary<OnlinePlayer, List<string>> moves)
    {
        Assert.True(moves[players[0]].Count > 20, $"only {moves[players[0]].Count} pawn moves");
        Assert.All(players, p => Assert.Equal(moves[players[0]], moves[p]));
        var scores = players.Select(p => p.Gameplay.OfflinePlayerControllers.Where(s => s._userId.Length > 0)
            .ToDictionary(s => s._userId, s => s.playerInfoUIController.PlayerScore)).ToList();
        Assert.All(scores, s => Assert.Equal(scores[0], s));
        // Level scores or not, one ranking on every board, and each player's own rank read from it.
        var ranking = players[0].Gameplay.outcome!.Ranking.Select(s => s._userId).ToList();
        Assert.All(players, p => Assert.Equal(ranking, p.Gameplay.outcome!.Ranking.Select(s => s._userId)));
        Assert.All(players, p => Assert.Equal(ranking.IndexOf(p.PlayerId), p.Gameplay.outcome!.Rank));
        // The master client (the room's creator) moved first.
        Assert.StartsWith(players[0].PlayerId + ":", moves[players[0]][0]);
    }

    public static void OpenBoards(List<OnlinePlayer> players)
    {
        Assert.True(Lockstep.RunUntil(players, () => players.All(p => p.Loaded.Contains(MatchScene.OfflinePlay)), 20), "the board did not open everywhere\n" + Describe(players));
        Lockstep.RunUntil(players, () => false, 0.1);
    }

    public static void ConnectAll(List<OnlinePlayer> players)
    {
        foreach (var p in players) p.Run(() => p.Parts.Connection.ConnectToMultiplayerServer());
        Assert.True(Lockstep.RunUntil(players, () => players.All(p => p.Room.InLobby && !p.Host.Exists("LoadingPanel")), 10), "not every player reached the lobby");
        Assert.All(players, p => Assert.Equal(p.PlayerId, p.Host.Run(() => Kavelo.Client.Account.GameManager.Instance.MyPlayFabId)));
    }

    /// <summary>The named creator opens the room; the others find it by its properties 3 s later.</summary>
    public static void Meet(List<OnlinePlayer> players, int tournamentId, string roomNo, float betAmount = 0)
    {
        foreach (var p in players) p.PlayTournament(players.Count, tournamentId, roomNo, betAmount);
        var creator = players[0];
        creator.Run(() =>
        {
            creator.Parts.Setup.ResetJoinAttempt();
            creator.Parts.Setup.CreateNewRoom();
        });
        Assert.True(Lockstep.RunUntil(players, () => creator.Room.InRoom, 5));
        Lockstep.RunUntil(players, () => false, 3);
        foreach (var p in players.Skip(1))
            p.Run(() =>
            {
                p.Parts.Setup.ResetJoinAttempt();
                p.Parts.Setup.JoinRandomRoom();
            });
    }

    /// <summary>The first player opens a private room from the menu, the others join it by its code, the first starts it.</summary>
    public static void PrivateRoom(List<OnlinePlayer> players)
    {
        var creator = players[0];
        creator.Host.Click("PlayWithFriendsButton");
        creator.Host.Click($"Players{players.Count}Button");
        creator.Host.Click("CreatePrivateRoomButton");
        Assert.True(Lockstep.RunUntil(players, () => creator.Room.InRoom, 10), "the private room was not made\n" + Describe(players));
        var code = creator.Host.Run(() => Kavelo.Client.Account.GameManager.Instance.PrivateRoomName);
        foreach (var friend in players.Skip(1))
        {
            friend.Host.Type("RoomIdInput", code);
            friend.Host.Click("JoinPrivateRoomButton");
            Assert.True(Lockstep.RunUntil(players, () => friend.Room.InRoom, 10), $"{friend.Name} did not get in by the code\n" + Describe(players));
        }
        Assert.True(Lockstep.RunUntil(players, () => creator.Host.Exists("PrivateStartButton"), 10));
        creator.Host.Click("PrivateStartButton");
    }

    /// <summary>The whole match in step on every board, then one press back to the menu on each.</summary>
    public static void PlayToTheEndAndLeave(List<OnlinePlayer> players)
    {
        AssertSameMatch(players, PlayToTheEnd(players));
        BackToMenu(players);
    }

    /// <summary>One press of Back to menu on each board reaches the menu.</summary>
    public static void BackToMenu(List<OnlinePlayer> players)
    {
        var before = players.ToDictionary(p => p, p => p.Loaded.Count(s => s == "menu"));
        // The results show once the server has taken the report.
        Assert.True(Lockstep.RunUntil(players, () => players.All(p => p.Host.Exists("ResultsHome")), 20), "the results did not show\n" + Describe(players));
        foreach (var p in players) p.Host.Click("ResultsHome");
        Assert.True(Lockstep.RunUntil(players, () => players.All(p => p.Loaded.Count(s => s == "menu") == before[p] + 1), 20), "not every player reached the menu with one press\n" + Describe(players));
        Assert.All(players, p => Assert.False(p.Room.InRoom));
    }

    public static bool Moving(OnlinePlayer p) => p.Host.Run(() => p.Gameplay.OfflinePlayerControllers.Any(s => s.pawns.Any(x => x.isPawnMoving)));

    public static string Describe(IEnumerable<OnlinePlayer> players) => string.Join("\n", players.Select(p =>
        $"{p.Name} ({p.PlayerId}) master={p.Room.IsMasterClient} inRoom={p.Room.InRoom} raised={p.Room.EventsRaised} received={p.Room.EventsReceived} turn={p.Host.Run(() => OfflineGameplay.instance?.GetCurrentPlayer()?._userId)} pawns={p.Host.Run(Pawns)}:\n  "
        + string.Join("\n  ", p.Log.Lines.TakeLast(25).Select(l => l.Text))));

    /// <summary>Where each seat's pawns stand on this board (cells walked; "-" for a pawn off the board), so that boards that disagree show where.</summary>
    private static string Pawns() => OfflineGameplay.instance is not { } board ? "" : string.Join(" ", board.OfflinePlayerControllers.Where(s => s._userId.Length > 0)
        .Select(s => s._userId + ":" + string.Join(",", s.pawns.Select(pawn => pawn.Node.ActiveSelf ? pawn.PawnValue.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-"))));

    /// <summary>Every seat's pawns, score and chances left, and who holds the turn, as the board shows them.</summary>
    public static string Board(OnlinePlayer p) => p.Host.Run(() =>
        string.Join(" ", p.Gameplay.orderedOfflinePlayerControllers.Select(s => $"{s._userId}:{string.Join(",", s.pawns.Select(x => x.GetCurrentIndex()))}={s.playerInfoUIController.PlayerScore}/{s.MaxTurns}"))
        + " turn " + p.Gameplay.GetCurrentPlayer()?._userId);
}
