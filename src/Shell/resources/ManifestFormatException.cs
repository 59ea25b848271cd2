namespace Brigade.Shell;

/// <summary>A manifest document that breaks the "version.xml" format.</summary>
public sealed class ManifestFormatException(string message, Exception? inner = null) : Exception(message, inner);
