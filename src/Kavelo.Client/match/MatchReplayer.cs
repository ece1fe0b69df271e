using System.Globalization;
using System.Numerics;
using Kavelo.Client.Account;
using Kavelo.Client.Match.Events;
using Kavelo.Client.Platform;
using Kavelo.Client.Services.Rooms;
using Kavelo.Client.Settings;
using Kavelo.Client.SetupResults;
using Kavelo.Rules;

namespace Kavelo.Client.Match;

/// <summary>
/// Plays a recorded match again on the real board: each step of the record goes to the board as the match event it
/// was (the first turn, a roll, a chosen pawn, a lost step, a departure) once the record's clock reaches it and the
/// board is ready for it, so the pawns, dice and sounds are the board's own. The record's clock runs 1, 2 or 4 times
/// as fast, stops on pause or at the next turn, and the slider starts the board again at any turn.
/// </summary>
public sealed class MatchReplayer : Component
{
    public static readonly double[] Speeds = [1, 2, 4];
    /// <summary>How long the board may keep a due step waiting before the replay says it cannot follow.</summary>
    public const double StallLimit = 30;

    public OfflineGameplay gameplay = null!;
    public Label playText = null!;
    public Label speedText = null!;
    public Label progressText = null!;
    public Node sliderTrack = null!;
    public Node sliderFill = null!;

    private ReplayRequest _request = null!;
    private RecordReplay _rules = null!;
    private double _recordTime;
    private double? _dueSince;
    private double? _endAt;

    public PlayRecord Record => _request.Record;
    public IReadOnlyList<PlayStep> Steps => _rules.Steps;
    /// <summary>The steps given to the board so far.</summary>
    public int Done => _rules.Done;
    public bool Playing { get; private set; } = true;
    public bool StopAtNextTurn { get; private set; }
    public int SpeedIndex { get; private set; }
    /// <summary>Why the replay stopped short of the end, if it did.</summary>
    public string? Stalled { get; private set; }
    /// <summary>The rules' match at the replay's point: the board shows the same.</summary>
    public MatchState State => _rules.State;

    /// <summary>Fills the match set-up from the record and opens its board screen, which then plays it back.</summary>
    public static void Open(PlayRecord record, int fromStep = 0, int speedIndex = 0)
    {
        var setup = TempGameManager.instance;
        setup.selectedGameMode = (SelectedGameMode)(int)record.Mode;
        setup.numberOfPlayers = record.Seats.Count;
        setup.numberOfPlayersEnum = record.Seats.Count switch { 2 => NumberOfPlayers.TwoPlayers, 3 => NumberOfPlayers.ThreePlayers, _ => NumberOfPlayers.FourPlayers };
        setup.playersInfo = record.Seats.Select((s, i) => new NumberOfPlayersAndIsBot(i, s.Bot, s.Name, s.Id)).ToList();
        var room = RoomServices.Current;
        // The board plays every seat from the record here: no room, no service.
        room.OfflineMode = true;
        Device.Current.Set(new ReplayRequest(record, fromStep, speedIndex));
        setup.LoadSceneBasedOnAddedIndex(record.Mode == MatchMode.Terminate ? MatchScene.TerminateMode : MatchScene.OfflinePlay);
    }

    /// <summary>The dice of the whole recorded match, seat by seat in turn order, with its record: a replay may have begun at a later turn.</summary>
    public static MatchDice DiceOf(PlayRecord record)
    {
        var steps = PlaySteps.Read(record.Steps);
        var seats = record.Seats.Select((s, i) => new SeatRolls(s.Name, steps.Where(x => x.Kind == PlayStepKind.Roll && x.Seat == i).Select(x => x.Value).ToList())).ToList();
        return new MatchDice(seats, null, record.Seats.ToDictionary(s => s.Id, s => s.Name, StringComparer.Ordinal)) { Record = record };
    }

    /// <summary>Takes the request the board screen opened for, if any.</summary>
    public static ReplayRequest? TakeRequest(Device device)
    {
        var request = device.Get<ReplayRequest>();
        device.Set<ReplayRequest>(null);
        return request;
    }

    /// <summary>Called as play starts, the seats in place: a replay from a later turn puts the board at that turn.</summary>
    public void Begin()
    {
        var from = Math.Clamp(_request.FromStep, 0, _rules.Steps.Count);
        if (from == 0) return;
        while (_rules.Done < from) _rules.Next();
        _recordTime = _rules.Steps[from - 1].At;
        // The board's match goes on from there by the steps it is given: a match of its own, not the replay's.
        // Its clock ends nothing: the replay ends where the record does.
        var board = new RecordReplay(Record with { ClockSeconds = MatchSession.NoClock });
        while (board.Done < from) board.Next();
        gameplay.ShowRulesState(board.State, 0);
    }

    public void OnClick_PlayPause()
    {
        Playing = !Playing;
        StopAtNextTurn = false;
        ShowControls();
    }

    public void OnClick_NextTurn()
    {
        Playing = true;
        StopAtNextTurn = true;
        ShowControls();
    }

    public void OnClick_Speed()
    {
        SpeedIndex = (SpeedIndex + 1) % Speeds.Length;
        ShowControls();
    }

    /// <summary>The slider: the board starts again at the turn nearest before the point clicked.</summary>
    public void OnClick_Slider()
    {
        var (x, _, width, _) = sliderTrack.WorldRect;
        var fraction = Math.Clamp((Device.Input.PointerPosition.X - x) / width, 0, 1);
        SeekTo(fraction);
    }

    public void SeekTo(double fraction)
    {
        var target = (int)Math.Round(fraction * Steps.Count);
        Open(Record, TurnStartAtOrBefore(target), SpeedIndex);
    }

    /// <summary>The step that begins the turn holding step <paramref name="index"/>: just after its turn change (0 for the first turn).</summary>
    public int TurnStartAtOrBefore(int index)
    {
        for (var i = Math.Min(index, Steps.Count) - 1; i >= 0; i--)
            if (Steps[i].Kind == PlayStepKind.TurnChange) return i + 1;
        return 0;
    }

    protected override void Update()
    {
        ShowControls();
        if (Stalled is not null || gameplay.gameover) return;
        if (_rules.AtEnd)
        {
            // A match the clock ended is ended here too, a second after its last turn change, as the devices saw it.
            _endAt ??= Device.Time + 1;
            if (Device.Time >= _endAt) gameplay.ShowWonUI();
            return;
        }
        if (!Playing) return;
        var step = Steps[Done];
        _recordTime = Math.Min(_recordTime + Device.DeltaTime * Speeds[SpeedIndex], step.At);
        if (_recordTime < step.At) return;
        if (!Ready(step))
        {
            _dueSince ??= Device.Time;
            if (Device.Time - _dueSince > StallLimit)
            {
                Stalled = $"the board is not ready for step {Done + 1} ({step.Kind} of seat {step.Seat + 1})";
                MatchLog.ShowErrorLog("The replay stops: " + Stalled);
            }
            return;
        }
        _dueSince = null;
        var waiting = step.Seat >= 0 ? State.Seats[step.Seat].Waiting : -1;
        var result = _rules.Next();
        if (!result.Accepted)
        {
            Stalled = $"the record's step {Done} breaks the rules: {result.Refusal}";
            MatchLog.ShowErrorLog("The replay stops: " + Stalled);
            return;
        }
        Give(step, waiting);
        if (StopAtNextTurn && step.Kind == PlayStepKind.TurnChange)
        {
            Playing = false;
            StopAtNextTurn = false;
        }
    }

    private OfflinePlayerController? SeatOf(PlayStep step) =>
        step.Seat < 0 ? null : gameplay.orderedOfflinePlayerControllers.FirstOrDefault(s => s._userId == Record.Seats[step.Seat].Id);

    private bool Ready(PlayStep step)
    {
        if (gameplay.OfflinePlayerControllers.Any(s => s.pawns.Any(p => p.isPawnMoving))) return false;
        var seat = SeatOf(step);
        return step.Kind switch
        {
            PlayStepKind.Roll => seat is not null && gameplay.GetCurrentPlayer() == seat && seat.RollStepOpen && seat._movesInTheList == -1,
            PlayStepKind.LoseStep => seat is not null && gameplay.GetCurrentPlayer() == seat && (seat.RollStepOpen || seat._movesInTheList > 0),
            PlayStepKind.Move => seat is not null && seat._movesInTheList == State.Seats[step.Seat].Waiting
                && seat._moveablePawn.Contains(seat.pawns[step.Value]),
            _ => true,
        };
    }

    private void Give(PlayStep step, int waiting)
    {
        var seat = SeatOf(step);
        var index = seat is null ? -1 : gameplay.orderedOfflinePlayerControllers.IndexOf(seat);
        switch (step.Kind)
        {
            case PlayStepKind.Start:
                Event(GameplayValues.SetTurn, new() { [EventKeys.Turn] = Record.Seats[step.Seat].Id });
                break;
            case PlayStepKind.Roll:
                Event(GameplayValues.DiceRotate, new() { [EventKeys.DiceValue] = step.Value, [EventKeys.PlayerIndex] = index });
                break;
            case PlayStepKind.Move:
                Event(GameplayValues.PawnClick, new() { [EventKeys.PlayerIndex] = index, [EventKeys.ClickedPawn] = step.Value, [EventKeys.MoveValue] = waiting });
                break;
            case PlayStepKind.LoseStep:
                Event(GameplayValues.TurnSwitch, new() { [EventKeys.PlayerTurn] = index });
                break;
            case PlayStepKind.Leave when seat is not null:
                gameplay.OnPlayerLeftRoom(new RoomPlayer(0, seat._userId, seat.myPlayer));
                break;
        }
    }

    private void Event(GameplayValues code, Dictionary<string, object> data) =>
        gameplay.OnEventCallback(new RoomEvent((byte)code, data, gameplay.Room.LocalPlayer?.ActorNumber ?? 1));

    private void ShowControls()
    {
        translator.Show(playText, Playing ? "Pause" : "Play", Playing ? "रोकें" : "चलाएँ");
        speedText.Content = Speeds[SpeedIndex].ToString(CultureInfo.InvariantCulture) + "x";
        var turns = Steps.Count(s => s.Kind == PlayStepKind.TurnChange) + 1;
        var turn = Steps.Take(Done).Count(s => s.Kind == PlayStepKind.TurnChange) + 1;
        var clock = PlaySteps.Clock(_recordTime);
        turn = Math.Min(turn, turns);
        if (Stalled is not null) translator.Show(progressText, "Stopped: " + Stalled, "रुक गया: " + Stalled);
        else if (_rules.AtEnd) translator.Show(progressText, "End of the match", "मैच का अंत");
        else translator.Show(progressText, $"Turn {turn} of {turns}   {clock}", $"बारी {turn} / {turns}   {clock}");
        var fraction = Steps.Count == 0 ? 1 : (float)Done / Steps.Count;
        var (_, _, width, _) = sliderTrack.WorldRect;
        sliderFill.Size = new Vector2(Math.Max(1, width * fraction), sliderFill.Size.Y);
        sliderFill.Position = new Vector2(-width / 2 + sliderFill.Size.X / 2, 0);
    }

    /// <summary>The replay's bar over the board: play or pause, the next turn, the speed, the slider and where the replay is.</summary>
    public static MatchReplayer Build(Node root, OfflineGameplay gameplay, ReplayRequest request)
    {
        var bar = root.CreateChild("ReplayBar", new Vector2(0, 495), new Vector2(1500, 80));
        bar.Colour = new Rgba(0x0D, 0x1B, 0x2A, 220);
        bar.AddComponent(new Picture { CornerRadius = 24 });
        var replayer = new MatchReplayer { gameplay = gameplay };
        var play = MenuWidgets.Button(bar, "ReplayPlay", new Vector2(-650, 0), new Vector2(170, 64), "Pause", "रोकें", MenuWidgets.PlayColour, replayer.OnClick_PlayPause, 28);
        replayer.playText = play.Node.Find("ReplayPlayText")!.RequireComponent<Label>();
        MenuWidgets.Button(bar, "ReplayNextTurn", new Vector2(-460, 0), new Vector2(190, 64), "Next turn", "अगली बारी", MenuWidgets.ButtonColour, replayer.OnClick_NextTurn, 26);
        var speed = MenuWidgets.Button(bar, "ReplaySpeed", new Vector2(-300, 0), new Vector2(110, 64), "1x", "1x", MenuWidgets.MutedButton, replayer.OnClick_Speed, 28);
        replayer.speedText = speed.Node.Find("ReplaySpeedText")!.RequireComponent<Label>();
        speed.Node.Find("ReplaySpeedText")!.RequireComponent<translator>().Enabled = false;
        var track = bar.CreateChild("ReplaySlider", new Vector2(100, 0), new Vector2(620, 24));
        track.Colour = MenuWidgets.PanelRow;
        track.AddComponent(new Picture { CornerRadius = 12 });
        track.AddComponent<Button>().OnClick.AddListener(replayer.OnClick_Slider);
        var fill = track.CreateChild("ReplaySliderFill", Vector2.Zero, new Vector2(1, 24));
        fill.Colour = new Rgba(0xFF, 0xD1, 0x66);
        fill.AddComponent(new Picture { CornerRadius = 12, RaycastTarget = false });
        replayer.sliderTrack = track;
        replayer.sliderFill = fill;
        replayer.progressText = bar.CreateChild("ReplayProgress", new Vector2(580, 0), new Vector2(320, 60))
            .AddComponent(new Label { FontSize = 24, Bold = true, Wrap = true, Colour = MenuWidgets.PanelMuted });
        replayer._request = request;
        replayer._rules = new RecordReplay(request.Record);
        replayer.SpeedIndex = Math.Clamp(request.SpeedIndex, 0, Speeds.Length - 1);
        bar.AddComponent(replayer);
        return replayer;
    }
}
