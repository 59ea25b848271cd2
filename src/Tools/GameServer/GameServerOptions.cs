namespace Brigade.Tools;

/// <summary>How a game server runs: its port (0 for any free one), the tick period, the shared secret for
/// encrypted sessions (none: encrypted clients are refused) and the most clients at once.</summary>
internal sealed record GameServerOptions
{
    public int Port { get; init; }
    public TimeSpan TickInterval { get; init; } = TimeSpan.FromSeconds(1);
    public byte[]? Seed { get; init; }
    public int MaxClients { get; init; } = 256;
}
