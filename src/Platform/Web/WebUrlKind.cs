namespace Brigade.Platform;

internal enum WebUrlKind
{
    Unsupported,
    Http,
    File,
    Jar,
}
