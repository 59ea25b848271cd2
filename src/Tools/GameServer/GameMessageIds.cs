namespace Brigade.Tools;

/// <summary>
/// The sample game server's messages. Every message starts with an int32 id.
/// Client to server: login (id, string name); echo (id, then any fields: the payload comes back unchanged);
/// drop me (id: the server closes the connection). Server to client: login answer (id, int32 client number,
/// string greeting); tick (id, int32 sequence, double seconds since the server started), pushed periodically
/// to logged-in clients; error (id, string reason).
/// </summary>
internal static class GameMessageIds
{
    public const int Login = 1;
    public const int Echo = 2;
    public const int DropMe = 3;

    public const int LoginAnswer = 101;
    public const int Tick = 200;
    public const int Error = 199;
}
