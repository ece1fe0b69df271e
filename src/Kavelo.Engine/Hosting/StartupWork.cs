namespace Kavelo.Engine.Hosting;

/// <summary>
/// Work that the first screen waits for before it hands over, such as the embedded server starting beside the
/// window: the menu's first requests would otherwise meet a server that is not listening yet. Main loop only.
/// </summary>
public sealed class StartupWork
{
    private int _pending;

    public bool Done => _pending == 0;

    public void Begin() => _pending++;

    public void End() => _pending = Math.Max(0, _pending - 1);
}
