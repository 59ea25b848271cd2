/*
 * Sorts web URLs into kinds; a default value means Unsupported.
 */
namespace Brigade.Platform.Web;

internal enum WebUrlKind
{
    Unsupported,
    Http,
    File,
    Jar,
}
