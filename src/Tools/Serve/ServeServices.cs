namespace Brigade.Tools;

/// <summary>
/// What <c>brigade serve</c> answers besides the content folder: the analytics collector (POST "/collect",
/// each event appended as one JSON line to <see cref="CollectFile"/>) and a small Graph API (<see cref="Graph"/>).
/// </summary>
internal sealed record ServeServices(string? CollectFile = null, bool Graph = false)
{
    public static readonly ServeServices None = new();

    public bool Any => CollectFile is not null || Graph;
}
