using Kavelo.Protocol.Rooms;
using Kavelo.Server.Rooms.Delivery;
using Kavelo.Server.Rooms.Keeping;
using Orleans.Storage;

namespace Kavelo.Server.Rooms;

/// <summary>
/// A room kept in the cluster's storage, where the cluster has one: written at each change of its match and of its
/// members, never for a relayed event alone, and a change is heard only once written, so that when its node stops or
/// dies another node takes it up from the last change any member heard. Without storage (a lone node) a room lives in
/// memory only and sends at once.
/// </summary>
internal sealed partial class RoomGrain
{
    /// <summary>The name of the grain storage the rooms are kept in.</summary>
    public const string StorageName = "rooms";

    /// <summary>
    /// Relayed events go unwritten only so far: past this many notices since the last write the room is written
    /// anyway, and a room taken up numbers its notices from past this many after the last kept, so that none of the
    /// numbers its members heard from the lost node is used again.
    /// </summary>
    public const int UnkeptNotices = 64;

    private const long SequenceGap = 1000;

    private IGrainStorage? _storage;
    private readonly GrainState<RoomRecord> _kept = new();
    private KeptStamp _keptStamp;
    // The notices of the call under way, sent once the room is written; routes as they stood when each was made.
    private readonly List<(RoomNotice Notice, NodeRoute[] Routes)> _unsent = [];
    private bool _writeFailing;
    private long _keptSequence;
    private int _membersVersion;
    // Another activation took the room over (this node was thought dead): it writes nothing more.
    private bool _superseded;

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _storage = ServiceProvider.GetKeyedService<IGrainStorage>(StorageName);
        if (_storage is null)
            return;
        try
        {
            await _storage.ReadStateAsync(StorageName, this.GetGrainId(), _kept);
        }
        catch (Exception e)
        {
            // Without its record the room cannot be taken up; it starts empty rather than refusing every call.
            log.LogError(e, "Room {Room} could not read its kept state", Name);
            return;
        }
        if (_kept.RecordExists && _kept.State is { Exists: true } record)
            await TakeUp(record);
    }

    /// <summary>
    /// Writes the room when its match, members, flags or properties changed since the last write, or too many notices
    /// went unwritten, and then sends the notices the call made: a member hears a change only once it is kept, so a
    /// room taken up after its node died has every step its members heard. Ends every call that may send a notice.
    /// </summary>
    private async Task Keep(bool always = false)
    {
        if (_storage is null)
            return;
        if (!_superseded && _exists)
        {
            var stamp = Stamp();
            if (always || stamp != _keptStamp || _sequence - _keptSequence >= UnkeptNotices)
                await Write(stamp);
        }
        SendUnsent();
    }

    private async Task Write(KeptStamp stamp)
    {
        _kept.State = Record();
        try
        {
            await _storage!.WriteStateAsync(StorageName, this.GetGrainId(), _kept);
            _keptStamp = stamp;
            _keptSequence = _sequence;
            if (_writeFailing)
                log.LogInformation("Room {Room} keeps its state again", Name);
            _writeFailing = false;
        }
        catch (InconsistentStateException)
        {
            // The room was taken up elsewhere while this node was away: the other activation is the room now, and
            // what this copy did since is heard by nobody.
            log.LogWarning("Room {Room} was taken up by another node; this copy stops", Name);
            _superseded = true;
            _unsent.Clear();
            DeactivateOnIdle();
        }
        catch (Exception e)
        {
            // The step stands and is sent: a roll drawn cannot be drawn again, the turn clock's steps have no caller
            // to refuse, and a storage outage must not stop every match. The next call writes it again.
            if (!_writeFailing)
                log.LogError(e, "Room {Room} could not keep its state; it goes on from memory until a write succeeds", Name);
            _writeFailing = true;
        }
    }

    /// <summary>What the caller of a copy that found itself taken up elsewhere is told: nobody heard its call.</summary>
    public const string RoomMoved = "The room moved to another server; join it again";

    /// <summary>The answer to a call that made this notice: refused where the copy found itself taken up elsewhere and sent nothing.</summary>
    private RoomCallOutcome Sent(RoomNotice notice) => _superseded ? RoomCallOutcome.Refused(RoomMoved) : new RoomCallOutcome(null, notice.Sequence);

    /// <summary>The call's answer, given once the room is kept and the call's notices are sent.</summary>
    private async Task<T> Settled<T>(T answer)
    {
        await Keep();
        return answer;
    }

    /// <summary>A notice goes out at once where nothing is kept; otherwise it waits for the end of its call, in order.</summary>
    private void Send(RoomNotice notice, NodeRoute[] routes)
    {
        if (_superseded)
            return;
        if (_storage is null)
            Deliver(notice, routes);
        else
            _unsent.Add((notice, routes));
    }

    private void SendUnsent()
    {
        if (_unsent.Count == 0)
            return;
        foreach (var (notice, routes) in _unsent)
            Deliver(notice, routes);
        _unsent.Clear();
    }

    private KeptStamp Stamp() =>
        new(_referee.KeptStamp, _membersVersion, _properties, _isOpen, _isVisible, _masterActor,
            (_recordStarted ? 1 : 0) | (_recordEnded ? 2 : 0) | (_endAnnounced ? 4 : 0) | (_botsAnnounced ? 8 : 0) | (_botsSeatedHeard ? 16 : 0));

    /// <summary>What the room keeps, in brief; the properties by reference, as a change replaces their table.</summary>
    private readonly record struct KeptStamp(
        (int Steps, double ShownAt, double? StepDeadline, double? BotAt, bool BotsSeated, double? StartedAt) Referee,
        int Members, object Properties, bool Open, bool Visible, int Master, int Flags);

    private RoomRecord Record() => new()
    {
        Exists = _exists,
        Creator = _creator,
        CreatedTicks = _createdTicks,
        MaxPlayers = _maxPlayers,
        IsOpen = _isOpen,
        IsVisible = _isVisible,
        PublishUserId = _publishUserId,
        Properties = new Dictionary<string, WireValue>(_properties),
        LobbyKeys = _lobbyKeys.ToArray(),
        NextActor = _nextActor,
        MasterActor = _masterActor,
        Sequence = _sequence,
        ListingVersion = _listingVersion,
        Members = _members.Select(m => new MemberRecord(m.ActorNumber, m.UserId, m.NickName, m.Address, m.HeldUntil, m.LastRaiseId, m.LastRaiseSequence)).ToArray(),
        Staked = _staked,
        BotsAnnounced = _botsAnnounced,
        BotsSeatedHeard = _botsSeatedHeard,
        RecordStarted = _recordStarted,
        RecordEnded = _recordEnded,
        EndAnnounced = _endAnnounced,
        RecordId = _recordId,
        Referee = _referee.Save(),
        History = _history.Save(),
    };

    /// <summary>
    /// Takes the room up from its record: its members on nodes still in the cluster stay where they are, the others are
    /// away with their places held until they rejoin here; the turn clock is set again from the kept due times.
    /// </summary>
    private async Task TakeUp(RoomRecord record)
    {
        try
        {
            _referee.Restore(record.Referee);
        }
        catch (InvalidOperationException e)
        {
            log.LogError(e, "Room {Room} kept a match that does not replay; the room cannot go on", Name);
            await CannotGoOn(record);
            return;
        }
        _exists = true;
        admission.Adopted();
        DelayDeactivation(TimeSpan.FromDays(365));
        _creator = record.Creator;
        _createdTicks = record.CreatedTicks;
        _maxPlayers = record.MaxPlayers;
        _isOpen = record.IsOpen;
        _isVisible = record.IsVisible;
        _publishUserId = record.PublishUserId;
        _properties = new Dictionary<string, WireValue>(record.Properties);
        _lobbyKeys = record.LobbyKeys;
        _nextActor = record.NextActor;
        _masterActor = record.MasterActor;
        _listingVersion = record.ListingVersion;
        _staked = record.Staked;
        _botsAnnounced = record.BotsAnnounced;
        _botsSeatedHeard = record.BotsSeatedHeard;
        _recordStarted = record.RecordStarted;
        _recordEnded = record.RecordEnded;
        _endAnnounced = record.EndAnnounced;
        _recordId = record.RecordId;
        foreach (var kept in record.Members)
            _members.Add(new RoomMember(kept.ActorNumber, kept.UserId, kept.NickName)
            {
                Address = kept.Address,
                HeldUntil = kept.HeldUntil,
                LastRaiseId = kept.LastRaiseId,
                LastRaiseSequence = kept.LastRaiseSequence,
            });
        _history.Restore(record.History);
        // Notices sent after the last write reached some members under numbers this room no longer knows.
        _sequence = record.Sequence + UnkeptNotices + SequenceGap;
        _refereeRoom = null;
        _refereeTick = this.RegisterGrainTimer(RefereeTick, RefereeTickPeriod, RefereeTickPeriod);
        log.LogInformation("Room {Room} taken up from its kept state: {Members} members, match {Match}", Name, _members.Count,
            _referee.State is { } state ? $"at step {state.Steps.Count}" : "not started");

        // Claimed at once: a copy left on a node thought dead that comes back finds the version moved on and stops.
        await Keep(always: true);
        // Its creator's count of open rooms holds it still, at its new node; the server's own rooms count for nobody.
        if (_staked is null && _creator.Length > 0)
        {
            try
            {
                await GrainFactory.GetGrain<IUserGrain>(_creator).RoomMoved(Name, silo.SiloAddress);
            }
            catch (Exception e)
            {
                log.LogWarning("Room {Room} could not tell its creator it moved: {Error}", Name, e.Message);
            }
        }
        var snapshot = membership.CurrentSnapshot;
        var lost = _members.Where(m => m.Address is { } a && snapshot.GetSiloStatus(a.Node) != SiloStatus.Active).ToList();
        // All held before any is announced, so that no notice goes to a node that is gone.
        foreach (var member in lost)
            Hold(member);
        foreach (var member in lost)
            Broadcast(Protocol.Rooms.RoomNoticeKind.PlayerAway, except: member, player: member.ToPlayer(_publishUserId));
        MembersMoved();
        AfterDeparture();
        ArmReferee();
        await Keep();
    }

    /// <summary>
    /// The room ends where it stands: every member still connected is told at once (its connection is closed with the
    /// reason, and its rejoin finds no room), its row goes, and its creator's count of open rooms goes down.
    /// </summary>
    private async Task CannotGoOn(RoomRecord record)
    {
        var snapshot = membership.CurrentSnapshot;
        foreach (var member in record.Members)
            if (member.Address is { } address && snapshot.GetSiloStatus(address.Node) == SiloStatus.Active)
                Observe(address.Relay.Close(address.ConnectionId, RoomLost), "telling a member the room cannot go on");
        if (record.Staked is null && record.Creator.Length > 0)
            Observe(GrainFactory.GetGrain<IUserGrain>(record.Creator).RoomEnded(Name), "telling the creator the room ended");
        await _storage!.ClearStateAsync(StorageName, this.GetGrainId(), _kept);
        DeactivateOnIdle();
    }

    /// <summary>What a member of a room that could not be taken up on another node is told.</summary>
    public const string RoomLost = "The room could not go on after its server stopped";

    /// <summary>A room stopped with its node is written as it stands for the next node; a room that ended leaves nothing kept.</summary>
    private async Task KeepOnDeactivation()
    {
        if (_storage is null || _superseded)
            return;
        try
        {
            if (_exists)
                await Keep(always: true);
            else if (_kept.RecordExists)
                await _storage.ClearStateAsync(StorageName, this.GetGrainId(), _kept);
        }
        catch (Exception e)
        {
            log.LogError(e, "Room {Room} could not settle its kept state on deactivation", Name);
        }
    }
}
