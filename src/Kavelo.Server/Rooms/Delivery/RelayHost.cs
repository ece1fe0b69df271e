namespace Kavelo.Server.Rooms.Delivery;

/// <summary>Owns this node's relay and its Orleans reference (Orleans holds observers weakly, so this keeps it alive).</summary>
internal sealed class RelayHost(ClientRelay relay, IGrainFactory grains, ILocalSiloDetails silo)
{
    private readonly Lazy<IClientRelay> _reference = new(() => grains.CreateObjectReference<IClientRelay>(relay));

    public IClientRelay Reference => _reference.Value;

    public MemberAddress AddressOf(string connectionId) => new(connectionId, Reference, silo.SiloAddress);

    /// <summary>The relay to call for this reference: this node's own object directly, skipping Orleans messaging, or the reference.</summary>
    public IClientRelay Resolve(IClientRelay reference) =>
        _reference.IsValueCreated && reference.Equals(_reference.Value) ? relay : reference;
}
