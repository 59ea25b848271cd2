namespace Brigade.Shell;

/// <summary>
/// A process-wide instance of <typeparamref name="T"/>, created on first access and kept for the rest of the
/// process. Main thread only: like the rest of the shell, access is not locked.
/// </summary>
public class Singleton<T> where T : class, new()
{
    static Singleton() => ResetRegistry.Register(Reset);

    private static T? _instance;

    public static T Instance => _instance ??= new T();

    /// <summary>Forgets the instance, so the next access creates a fresh one (test fixtures).</summary>
    internal static void Reset() => _instance = null;
}
