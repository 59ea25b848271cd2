using System.Globalization;
using System.Xml;
using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// A resource manifest ("version.xml"): the resource version of one release and one entry per bundle, read
/// from a document of the form
/// <code>
/// &lt;files resourceVersion="3"&gt;
///   &lt;file&gt;&lt;bundleName&gt;fonts.ab&lt;/bundleName&gt;&lt;md5&gt;…&lt;/md5&gt;&lt;deps&gt;&lt;dep&gt;x.ab&lt;/dep&gt;&lt;/deps&gt;&lt;/file&gt;
/// &lt;/files&gt;
/// </code>
/// Reading adds to <see cref="fileMap"/>, so every reading site starts from a fresh manifest.
/// </summary>
[LuaCallable]
public class Manifest
{
    public const string FileName = "version.xml";

    /// <summary>The "resourceVersion" read; −1 while nothing has been read. Larger is newer.</summary>
    public int version = -1;

    /// <summary>The entries by their bundle name as written; enumerates in document order.</summary>
    public OrderedDictionary<string, AssetBundleInfo> fileMap = new(StringComparer.Ordinal);

    /// <summary>True once a document has been read completely.</summary>
    public bool loadSuccess;

    /// <summary>
    /// Reads a document into this manifest and returns true. A document that breaks the format throws
    /// <see cref="ManifestFormatException"/>; the entries read before the fault stay, and <see cref="version"/>
    /// keeps what was read. An entry or dependency whose name is not a plain file name is refused with a log
    /// line and left out, so no name from a manifest can ever point outside the folder of its bundles.
    /// </summary>
    public bool LoadFromString(string str) => Load(str, "a manifest");

    // origin names the document in the log line of a refused name ("the manifest <url>").
    private bool Load(string str, string origin)
    {
        ArgumentNullException.ThrowIfNull(str);
        var document = Parse(str);
        var files = document.DocumentElement;
        if (files == null || files.Name != "files")
        {
            throw new ManifestFormatException("the document element is not \"files\"");
        }
        var versionText = files.GetAttribute("resourceVersion");
        if (!files.HasAttribute("resourceVersion"))
        {
            throw new ManifestFormatException("\"files\" has no \"resourceVersion\" attribute");
        }
        if (!int.TryParse(versionText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
        {
            throw new ManifestFormatException($"\"resourceVersion\" is not a 32-bit integer: \"{versionText}\"");
        }
        version = parsed;

        var index = 0;
        foreach (XmlNode node in files.ChildNodes)
        {
            index++;
            if (node is not XmlElement entry)
            {
                throw new ManifestFormatException($"child {index} of \"files\" is not an element ({node.NodeType})");
            }
            var name = entry["bundleName"];
            var md5 = entry["md5"];
            if (name == null) throw new ManifestFormatException($"entry {index} has no \"bundleName\"");
            if (md5 == null) throw new ManifestFormatException($"entry {index} (\"{name.InnerText}\") has no \"md5\"");

            var info = new AssetBundleInfo { vistName = "", bundleName = name.InnerText, md5 = md5.InnerText };
            var deps = entry["deps"];
            if (deps != null)
            {
                foreach (XmlNode dep in deps.ChildNodes)
                {
                    if (dep is not XmlElement depElement)
                    {
                        throw new ManifestFormatException(
                            $"a child of \"deps\" of \"{info.bundleName}\" is not an element ({dep.NodeType})");
                    }
                    var depName = depElement.InnerText;
                    if (ResourceFileName.Check(depName, $"the dependencies of \"{info.bundleName}\" in {origin}"))
                    {
                        info.AddDependence(depName);
                    }
                }
            }
            if (!ResourceFileName.Check(info.bundleName, "an entry of " + origin)) continue;
            if (!fileMap.TryAdd(info.bundleName, info))
            {
                throw new ManifestFormatException($"the bundle \"{info.bundleName}\" is listed twice");
            }
        }
        loadSuccess = true;
        return true;
    }

    /// <summary>
    /// <see cref="LoadFromString"/> without throwing: false, with one error line naming <paramref name="source"/>
    /// and the fault, when the document breaks the format.
    /// </summary>
    public bool TryLoadFromString(string? str, string source)
    {
        try
        {
            return Load(str ?? throw new ManifestFormatException("there is no text"), "the manifest " + source);
        }
        catch (ManifestFormatException ex)
        {
            Log.Error($"manifest {source} cannot be read: {ex.Message}");
            return false;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The text comes from outside: whatever the XML reader makes of it, this reader does not throw.
            Log.Error($"manifest {source} cannot be read: {ex.Message}");
            return false;
        }
    }

    /// <summary>Whether this manifest is a newer release than <paramref name="other"/>.</summary>
    public bool IsNewerThan(Manifest other) => version > other.version;

    /// <summary>Whether <paramref name="other"/> lists <paramref name="bundle"/> under the same name with the identical digest.</summary>
    public static bool IsCurrentIn(AssetBundleInfo bundle, Manifest other) =>
        other.fileMap.TryGetValue(bundle.bundleName, out var entry) && string.Equals(entry.md5, bundle.md5, StringComparison.Ordinal);

    private static XmlDocument Parse(string str)
    {
        // No document type processing and no resolver: a manifest comes from the network and must not be able
        // to make the reader open other files or URLs.
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Ignore,
            XmlResolver = null,
            IgnoreWhitespace = true,
        };
        var document = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(str), settings);
            document.Load(reader);
        }
        catch (Exception ex) when (ex is XmlException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            throw new ManifestFormatException("the text is not well-formed XML: " + ex.Message, ex);
        }
        return document;
    }
}
