using System.Threading.Channels;

namespace Kavelo.Protocol.Client;

/// <summary>Runs posted actions one at a time in the order posted.</summary>
internal sealed class SerialDispatcher
{
    private readonly Channel<Action> _queue = Channel.CreateUnbounded<Action>(new UnboundedChannelOptions { SingleReader = true });

    public SerialDispatcher() => _ = Task.Run(PumpAsync);

    public void Post(Action action) => _queue.Writer.TryWrite(action);

    public void Complete() => _queue.Writer.TryComplete();

    private async Task PumpAsync()
    {
        await foreach (var action in _queue.Reader.ReadAllAsync())
        {
            try
            {
                action();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A failing handler must not stop the notifications after it.
                Console.Error.WriteLine($"Room notification handler failed: {e}");
            }
        }
    }
}
