using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// The Lua module index: for each module name, the folder of the Lua bundles that holds it. The index text
/// is the text asset "lua/luaKV": entries separated by ";", each a module name and its prefix separated by
/// "-" (for example "MainMenu-ui/;Util-;"). A prefix is empty or a folder path ending in "/". The index is
/// read on first use and kept until <see cref="ClearLuaKv"/>, so that after a hot update it is read again
/// from whichever copy of the Lua bundles is then in force.
/// </summary>
public sealed class LuaModuleIndex
{
    /// <summary>The resource path of the index text (a text asset).</summary>
    public const string IndexPath = "lua/luaKV";

    private readonly Func<string?> _readIndexText;
    private Dictionary<string, string>? _luaFileKvs;

    /// <param name="readIndexText">Loads the text asset <see cref="IndexPath"/>; null when the bundle or asset is missing.</param>
    public LuaModuleIndex(Func<string?> readIndexText)
    {
        _readIndexText = readIndexText;
    }

    /// <summary>Whether the index has been read (and not cleared since).</summary>
    public bool IsPresent => _luaFileKvs != null;

    /// <summary>The number of modules in the index; 0 while it is absent.</summary>
    public int Count => _luaFileKvs?.Count ?? 0;

    /// <summary>
    /// The resource path of a module inside the Lua bundles: "lua/" + prefix + name. Reads the index first
    /// when it is absent. Throws <see cref="LuaModuleIndexException"/> naming the module when the index does
    /// not list it.
    /// </summary>
    public string GetRealLuaABName(string fileName)
    {
        if (!TryGetRealLuaABName(fileName, out var path, out var error)) throw new LuaModuleIndexException(error);
        return path;
    }

    public bool TryGetRealLuaABName(string fileName, out string path, out string error)
    {
        if (_luaFileKvs == null)
        {
            // Created before it is filled: an index that fails to load is not read again until it is cleared.
            _luaFileKvs = new Dictionary<string, string>(StringComparer.Ordinal);
            ParseLuaKv();
        }
        if (_luaFileKvs.TryGetValue(fileName, out var prefix))
        {
            path = "lua/" + prefix + fileName;
            error = "";
            return true;
        }
        path = "";
        error = $"Lua module '{fileName}' is not in the module index {IndexPath}";
        return false;
    }

    /// <summary>
    /// Fills the index from the index text. Pieces that do not split into exactly two parts at "-" are
    /// skipped. A module listed twice ends the reading at that entry, with an error line; the entries read
    /// before it stay. Returns whether the whole text was read.
    /// </summary>
    public bool ParseLuaKv()
    {
        _luaFileKvs ??= new Dictionary<string, string>(StringComparer.Ordinal);
        string? text;
        try
        {
            text = _readIndexText();
        }
        catch (Exception ex)
        {
            Log.Error($"the Lua module index {IndexPath} cannot be loaded: {ex.Message}");
            return false;
        }
        if (text == null)
        {
            Log.Error($"the Lua module index {IndexPath} cannot be loaded");
            return false;
        }
        foreach (var piece in text.Split(';'))
        {
            var parts = piece.Split('-');
            if (parts.Length != 2) continue;
            if (!_luaFileKvs.TryAdd(parts[0], parts[1]))
            {
                Log.Error($"the Lua module index {IndexPath} lists the module '{parts[0]}' twice; reading stopped there");
                return false;
            }
        }
        return true;
    }

    /// <summary>Forgets the index, so that the next lookup reads it again.</summary>
    public void ClearLuaKv()
    {
        _luaFileKvs?.Clear();
        _luaFileKvs = null;
    }
}
