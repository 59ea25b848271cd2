namespace Brigade.Tools;

/// <summary>How a game server runs: its port (0 for any free one), the tick period, the shared secret for
/// encrypted sessions (none: encrypted clients are refused) and the most clients at once.</summary>
internal sealed record GameServerOptions
{
    public int Port { get; init; }
    /// <summary>The address to listen on; the loopback address unless asked otherwise.</summary>
    public System.Net.IPAddress Address { get; init; } = System.Net.IPAddress.Loopback;
    public TimeSpan TickInterval { get; init; } = TimeSpan.FromSeconds(1);
    public byte[]? Seed { get; init; }
    public int MaxClients { get; init; } = 256;
}
