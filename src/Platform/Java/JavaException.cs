namespace Brigade.Platform.Java;

/// <summary>A static call on the Java side that could not be made or that the Java side refused.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message) : base(message)
    {
    }
}
