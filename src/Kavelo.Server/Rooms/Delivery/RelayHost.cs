namespace Kavelo.Server.Rooms.Delivery;

/// <summary>Owns this node's relay and its Orleans reference (Orleans holds observers weakly, so this keeps it alive).</summary>
internal sealed class RelayHost(ClientRelay relay, IGrainFactory grains, ILocalSiloDetails silo)
{
    private readonly Lazy<IClientRelay> _reference = new(() => grains.CreateObjectReference<IClientRelay>(relay));

    public IClientRelay Reference => _reference.Value;

    public ClientRelay Local => relay;

    public MemberAddress AddressOf(string connectionId) => new(connectionId, Reference, silo.SiloAddress);

    public bool IsLocal(IClientRelay reference) => _reference.IsValueCreated && reference.Equals(_reference.Value);

    /// <summary>The relay to call for this reference: this node's own object directly, skipping Orleans messaging, or the reference.</summary>
    public IClientRelay Resolve(IClientRelay reference) => IsLocal(reference) ? relay : reference;
}
