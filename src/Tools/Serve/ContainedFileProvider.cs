using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Brigade.Tools;

/// <summary>
/// Files of one folder and nothing outside it: besides the physical provider's own checks (no "..", no
/// absolute paths, no hidden or dot files), a file whose real location (after following links) lies outside
/// the folder is treated as missing.
/// </summary>
internal sealed class ContainedFileProvider : IFileProvider, IDisposable
{
    private readonly PhysicalFileProvider _inner;
    private readonly string _realRoot;

    public ContainedFileProvider(string root)
    {
        var full = Path.GetFullPath(root);
        _realRoot = RealPath(full).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        _inner = new PhysicalFileProvider(full, ExclusionFilters.Sensitive);
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        var info = _inner.GetFileInfo(subpath);
        if (!info.Exists || info.IsDirectory || info.PhysicalPath == null) return new NotFoundFileInfo(subpath);
        var real = RealPathInside(info.PhysicalPath);
        if (real == null) return new NotFoundFileInfo(subpath);
        // A link's own length is not its target's: describe the target, or the answer would be cut short.
        return real == info.PhysicalPath ? info : new PhysicalFileInfo(new FileInfo(real));
    }

    // Folders are never listed.
    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    public void Dispose() => _inner.Dispose();

    /// <summary>The real location of a file when it lies inside the folder, otherwise null.</summary>
    private string? RealPathInside(string physicalPath)
    {
        try
        {
            var real = RealPath(physicalPath);
            return real.StartsWith(_realRoot, StringComparison.Ordinal) && File.Exists(real) ? real : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>The path with every link along it resolved.</summary>
    private static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full)!;
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            var target = info.LinkTarget != null ? info.ResolveLinkTarget(returnFinalTarget: true) : null;
            current = target != null ? RealPath(target.FullName) : next;
        }
        return current;
    }
}
