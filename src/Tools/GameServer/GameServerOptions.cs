namespace Brigade.Tools;

/// <summary>How a game server runs: its port (0 for any free one), the tick period, its static key for
/// encrypted sessions (none: encrypted clients are refused; with one, plain clients are refused) and the most
/// clients at once.</summary>
internal sealed record GameServerOptions
{
    public int Port { get; init; }
    /// <summary>The address to listen on; the loopback address unless asked otherwise.</summary>
    public System.Net.IPAddress Address { get; init; } = System.Net.IPAddress.Loopback;
    public TimeSpan TickInterval { get; init; } = TimeSpan.FromSeconds(1);
    public NSec.Cryptography.Key? StaticKey { get; init; }
    public int MaxClients { get; init; } = 256;
    /// <summary>From connecting to the login answer at most: a handshake or login that does not come frees the slot.</summary>
    public TimeSpan LoginTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>The longest a logged-in client may send nothing before it is dropped.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(120);
    /// <summary>Frames that may wait for a client before it counts as not reading and is dropped.</summary>
    public int MaxQueuedFrames { get; init; } = 1024;
}
