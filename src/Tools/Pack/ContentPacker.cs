using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Xml;
using Brigade.Platform;
using Brigade.Shell;

namespace Brigade.Tools;

/// <summary>
/// Packs a content folder into bundles, the manifest "version.xml" and the encrypted entry module, for the
/// application's streaming assets and, optionally, a content server folder.
/// <para>
/// The content folder's conventions (paths relative to it, "/"-separated; a file's folder names its bundle
/// the way the client does: "/" becomes ".", ".ab" is appended, lower case; the asset keeps the file's name
/// without its extension, case unchanged):
/// </para>
/// <list type="bullet">
/// <item><c>lua/AutoUpdateInit.lua</c> — the entry module, encrypted into <c>StreamingAssets/entry/AutoUpdateInit.bytes</c>.</item>
/// <item><c>lua/**/Name.lua</c> — every other Lua module, encrypted, a text asset of the bundle of its folder
/// (<c>lua/ui/Shop.lua</c> is asset Shop of lua.ui.ab); module names are unique; the module index
/// "lua/luaKV" (text asset luaKV of lua.ab) lists each as name-prefix.</item>
/// <item><c>spriteatlas/Tag/*.png|jpg</c> — one sprite atlas per folder, packed from the loose images; tag Tag,
/// bundle spriteatlas.tag.ab, sprites named after the image files.</item>
/// <item><c>**/Name.menu.json</c> — a menu template, in a bundle of its own named from its whole path
/// (<c>prefabs/ui/ShopMenu.menu.json</c> is asset ShopMenu of prefabs.ui.shopmenu.ab).</item>
/// <item><c>**/Name.mat.json</c> — a material: <c>{"shader": "UI/Gray", "color": [r, g, b, a], "texture": "image name"}</c>;
/// the shader must be built in, the texture an image of the same folder.</item>
/// <item><c>**/Name.anim.json</c> — an animation clip (<c>{"name", "wrapMode", "curves", "events"}</c>), named by
/// templates as <c>{"$asset": "Name"}</c>.</item>
/// <item><c>**/Name.json</c> — any other JSON: a template (prefab) of the folder's bundle.</item>
/// <item><c>**/Name.shader</c> — a shader asset: the text is the name of a built-in shader.</item>
/// <item><c>**/Name.txt|bytes|csv</c> — a text asset. <c>**/Name.png|jpg|jpeg</c> — a texture.
/// <c>**/Name.wav|ogg</c> — an audio clip. <c>**/Name.ttf|otf</c> — a font.</item>
/// </list>
/// <para>
/// Files and folders whose name starts with "." are skipped. Anything else — a file at the top of the content
/// folder, an unknown extension, data that does not decode — stops the run with the file and the reason.
/// A bundle's dependencies are the atlas bundles its templates name (<c>{"$asset": …, "atlas": "Tag"}</c>) and
/// the bundles holding the other assets they name. Every output depends only on the content and the
/// arguments: packing the same input twice gives byte-identical files.
/// </para>
/// </summary>
internal sealed class ContentPacker
{
    public const string EntryModuleFile = "lua/" + AssetBundleManager.EntryModule + ".lua";
    public const string ServerPlatformFolder = "Android";

    private static readonly string[] TextExtensions = [".txt", ".bytes", ".csv"];
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly string[] AudioExtensions = [".wav", ".ogg"];
    private static readonly string[] FontExtensions = [".ttf", ".otf"];

    private readonly string _content;
    private readonly string _app;
    private readonly string? _server;
    private readonly int _resourceVersion;
    private readonly bool _androidPackage;
    private readonly SortedDictionary<string, BundlePlan> _bundles = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> _luaIndex = new(StringComparer.Ordinal);
    private byte[]? _luaKey;
    private string? _entrySource;

    public ContentPacker(string content, string app, string? server, int resourceVersion, bool androidPackage = false)
    {
        _content = Path.GetFullPath(content);
        _app = Path.GetFullPath(app);
        _server = server == null ? null : Path.GetFullPath(server);
        _resourceVersion = resourceVersion;
        _androidPackage = androidPackage;
    }

    /// <summary>
    /// The publisher's private key (Base64 text, as <c>brigade keygen</c> writes it): the server release then
    /// gets a detached signature of its manifest, "version.xml.sig", that clients check.
    /// </summary>
    public string? SigningKey { get; init; }

    /// <summary>Called as work advances: (phase, done, total, current item).</summary>
    public Action<string, int, int, string>? Progress { get; set; }

    /// <summary>Runs the whole pack. Throws <see cref="PackException"/> for bad input; nothing is written before all content has been read.</summary>
    public PackResult Run()
    {
        if (!Directory.Exists(_content)) throw new PackException("", $"the content folder {_content} does not exist");
        if (!Directory.Exists(_app)) throw new PackException("", $"the application folder {_app} does not exist");
        if (_resourceVersion < 0) throw new PackException("", $"the resource version must be 0 or more, not {_resourceVersion}");
        LoadKey();
        if (SigningKey != null && _server == null) throw new PackException("", "--sign signs the server release: give --server too");
        if (SigningKey != null)
        {
            try
            {
                _ = ReleaseSignature.PublicKeyOf(SigningKey);
            }
            catch (FormatException ex)
            {
                throw new PackException("", "the signing key is " + ex.Message);
            }
        }

        var files = ListContent();
        // An empty release would remove every bundle a previous pack wrote: most likely the wrong folder was named.
        if (files.Count == 0)
        {
            throw new PackException("", $"the content folder {_content} holds no content files (names starting with \".\" are skipped); nothing was packed");
        }
        for (var i = 0; i < files.Count; i++)
        {
            Progress?.Invoke("reading content", i, files.Count, files[i]);
            Classify(files[i]);
        }
        Progress?.Invoke("reading content", files.Count, files.Count, "");
        AddLuaIndex();
        ResolveDependencies();

        var built = new List<(BundlePlan Plan, byte[] Bytes, PackedBundle Info)>();
        var n = 0;
        foreach (var plan in _bundles.Values)
        {
            Progress?.Invoke("building bundles", n++, _bundles.Count, plan.Name);
            var bytes = plan.Build();
            var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
            built.Add((plan, bytes, new PackedBundle(plan.Name, plan.Items.Count, plan.KindSummary(), bytes.Length, md5, plan.Dependencies.ToList())));
        }
        Progress?.Invoke("building bundles", _bundles.Count, _bundles.Count, "");

        // The gateway record is input too: a broken one stops the run before any output is written.
        var gateway = _server == null ? null : ReadGateway(Path.Combine(_server, ServerGateInfo.FileName));
        var manifest = ManifestXml(built.Select(b => b.Info));
        var streaming = Path.Combine(_app, "StreamingAssets");
        var outputs = 1 + (_server != null ? 1 : 0);
        Progress?.Invoke("writing", 0, outputs, streaming);
        WriteFolder(Path.Combine(streaming, AssetBundleManager.PackagedFolderName), built.Select(b => (b.Plan.Name, b.Bytes)), manifest);
        if (_entrySource != null)
        {
            Directory.CreateDirectory(Path.Combine(streaming, "entry"));
            File.WriteAllText(Path.Combine(streaming, "entry", AssetBundleManager.EntryModule + ".bytes"), Encrypt(_entrySource),
                new UTF8Encoding(false));
        }
        if (_androidPackage) WriteAndroidPackage(streaming);
        if (_server != null)
        {
            Progress?.Invoke("writing", 1, outputs, _server);
            var versionFolder = Path.Combine(_server, ServerPlatformFolder, _resourceVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
            WriteFolder(versionFolder, built.Select(b => (b.Plan.Name, b.Bytes)), manifest);
            var signature = Path.Combine(versionFolder, HotUpdateConfig.versionConfigFileName + ReleaseSignature.FileSuffix);
            if (SigningKey != null) File.WriteAllText(signature, ReleaseSignature.Sign(SigningKey, manifest) + "\n");
            // An older signature would not match this manifest: clients would refuse the release.
            else if (File.Exists(signature)) File.Delete(signature);
            WriteGateway(Path.Combine(_server, ServerGateInfo.FileName), gateway!);
        }
        Progress?.Invoke("writing", outputs, outputs, "");
        return new PackResult(_resourceVersion, built.Select(b => b.Info).ToList(), _luaIndex.Count, _entrySource != null, streaming, _server);
    }

    // ---- reading ----------------------------------------------------------------------------------------------

    private void LoadKey()
    {
        var path = Path.Combine(_app, AppSettings.FileName);
        // Loading would fall back to the defaults, which have no key; say what is really missing instead.
        if (!File.Exists(path))
        {
            throw new PackException("", $"no settings file {path} (the Lua source key is the setting \"{LuaCrypt.KeySetting}\")");
        }
        AppSettings settings;
        try
        {
            settings = AppSettings.Load(_app);
        }
        catch (AppSettingsException ex)
        {
            throw new PackException("", ex.Message);
        }
        if (settings.GetSection(LuaCrypt.KeySetting) is not { ValueKind: JsonValueKind.String } setting)
        {
            throw new PackException("", $"{path} has no text setting \"{LuaCrypt.KeySetting}\" (the Lua source key)");
        }
        var key = setting.GetString()!;
        if (key.Length != 32 || !Ascii.IsValid(key))
        {
            throw new PackException("", $"{path}: the Lua source key (setting \"{LuaCrypt.KeySetting}\") must be exactly 32 ASCII characters");
        }
        _luaKey = Encoding.ASCII.GetBytes(key);
    }

    private List<string> ListContent()
    {
        var files = new List<string>();
        foreach (var file in Directory.EnumerateFiles(_content, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(_content, file).Replace('\\', '/');
            if (relative.Split('/').Any(part => part.StartsWith('.'))) continue;
            files.Add(relative);
        }
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    private void Classify(string file)
    {
        var slash = file.LastIndexOf('/');
        if (slash < 0) throw new PackException(file, "content files belong in a folder (the folder names the bundle)");
        var folder = file[..slash];
        var fileName = file[(slash + 1)..];
        var lower = fileName.ToLowerInvariant();
        var full = Path.Combine(_content, file);

        if (lower.EndsWith(".lua", StringComparison.Ordinal))
        {
            AddLua(file, folder, fileName[..^4], full);
            return;
        }
        if (folder.Equals("lua", StringComparison.OrdinalIgnoreCase) || folder.StartsWith("lua/", StringComparison.OrdinalIgnoreCase))
        {
            throw new PackException(file, "only Lua sources (.lua) belong under lua/");
        }
        var top = folder.Split('/')[0];
        if (top.Equals("spriteatlas", StringComparison.OrdinalIgnoreCase))
        {
            AddAtlasImage(file, folder, fileName, full);
            return;
        }
        if (lower.EndsWith(".menu.json", StringComparison.Ordinal))
        {
            var name = Check(file, fileName[..^".menu.json".Length]);
            var json = ReadTemplate(file, full);
            Bundle(file, folder + "/" + name, ABRes_Type.Res_UIMenu).Add(file, AssetBundleAssetKind.Template, name, w => w.AddTemplate(name, json), References(json));
            return;
        }
        if (lower.EndsWith(".anim.json", StringComparison.Ordinal))
        {
            var clipName = Check(file, fileName[..^".anim.json".Length]);
            var clipJson = ReadUtf8(file, full);
            try
            {
                AnimationClipJson.Parse(clipJson, clipName);
            }
            catch (FormatException ex)
            {
                throw new PackException(file, "the clip does not read: " + ex.Message);
            }
            Bundle(file, folder + "/" + clipName, ABRes_Type.Res_Prefab).Add(file, AssetBundleAssetKind.AnimationClip, clipName, w => w.AddAnimationClip(clipName, clipJson));
            return;
        }
        if (lower.EndsWith(".mat.json", StringComparison.Ordinal))
        {
            AddMaterial(file, folder, Check(file, fileName[..^".mat.json".Length]), full);
            return;
        }
        var dot = fileName.LastIndexOf('.');
        var ext = dot < 0 ? "" : lower[dot..];
        if (ext.Length == 0) throw new PackException(file, "the file has no extension, so its kind of content is unknown (see the packing conventions: brigade pack --help)");
        var asset = Check(file, dot < 0 ? fileName : fileName[..dot]);
        var plan = Bundle(file, folder + "/" + asset, ABRes_Type.Res_Prefab);
        if (ext == ".json")
        {
            var json = ReadTemplate(file, full);
            plan.Add(file, AssetBundleAssetKind.Template, asset, w => w.AddTemplate(asset, json), References(json));
        }
        else if (ext == ".shader")
        {
            var shader = File.ReadAllText(full).Trim();
            if (Shader.Find(shader) == null)
            {
                throw new PackException(file, $"\"{shader}\" is not a built-in shader (built in: {string.Join(", ", Shader.names)})");
            }
            plan.Add(file, AssetBundleAssetKind.Shader, asset, w => w.AddShader(asset, shader));
        }
        else if (TextExtensions.Contains(ext))
        {
            var text = ReadUtf8(file, full);
            plan.Add(file, AssetBundleAssetKind.Text, asset, w => w.AddText(asset, text));
        }
        else if (ImageExtensions.Contains(ext))
        {
            var bytes = File.ReadAllBytes(full);
            DecodeImage(file, bytes, asset);
            plan.Add(file, AssetBundleAssetKind.Texture, asset, w => w.AddTexture(asset, bytes, ext));
        }
        else if (AudioExtensions.Contains(ext))
        {
            var bytes = File.ReadAllBytes(full);
            if (WithLogCaptured(() => AudioClip.Decode(bytes, asset), out var why) == null)
            {
                throw new PackException(file, "not a WAV or Ogg Vorbis sound that can be decoded" + why);
            }
            plan.Add(file, AssetBundleAssetKind.AudioClip, asset, w => w.AddAudioClip(asset, bytes, ext));
        }
        else if (FontExtensions.Contains(ext))
        {
            var bytes = File.ReadAllBytes(full);
            var font = WithLogCaptured(() => Font.Load(bytes, asset), out var why);
            if (font == null) throw new PackException(file, "not a TrueType font" + why);
            font.Dispose();
            plan.Add(file, AssetBundleAssetKind.Font, asset, w => w.AddFont(asset, bytes));
        }
        else
        {
            throw new PackException(file, $"unknown kind of content file \"{ext}\" (see the packing conventions: brigade pack --help)");
        }
    }

    private void AddLua(string file, string folder, string module, string full)
    {
        if (!folder.Equals("lua", StringComparison.Ordinal) && !folder.StartsWith("lua/", StringComparison.Ordinal))
        {
            throw new PackException(file, "Lua sources belong under lua/");
        }
        var source = ReadUtf8(file, full);
        CheckLuaSyntax(file, source);
        if (file == EntryModuleFile)
        {
            _entrySource = source;
            return;
        }
        if (module.Length == 0 || module.Contains('-') || module.Contains(';'))
        {
            throw new PackException(file, "a Lua module name must not be empty or contain \"-\" or \";\" (the module index uses them)");
        }
        if (string.Equals(module, AssetBundleManager.EntryModule, StringComparison.Ordinal))
        {
            throw new PackException(file, $"the entry module belongs at {EntryModuleFile}");
        }
        if (file == LuaModuleIndex.IndexPath + ".lua")
        {
            throw new PackException(file, $"the module index is the text asset {LuaModuleIndex.IndexPath} of lua.ab; give this module another name or folder");
        }
        var prefix = folder.Length > 3 ? folder[4..] + "/" : "";
        if (prefix.Contains('-') || prefix.Contains(';') || prefix.Contains('.'))
        {
            throw new PackException(file, "a folder under lua/ must not contain \"-\", \";\" or \".\"");
        }
        if (!_luaIndex.TryAdd(module, prefix))
        {
            throw new PackException(file, $"the Lua module '{module}' is also at lua/{_luaIndex[module]}{module}.lua; module names must be unique");
        }
        var cipher = Encrypt(source);
        Bundle(file, folder + "/" + module, ABRes_Type.Res_Text).Add(file, AssetBundleAssetKind.Text, module, w => w.AddText(module, cipher));
    }

    /// <summary>
    /// A module that does not compile would only fail on a player's machine, after it was downloaded; it stops the
    /// run here instead, with Lua's own message (chunk named after the file, so the message points at its line).
    /// </summary>
    private static void CheckLuaSyntax(string file, string source)
    {
        using var lua = new KeraLua.Lua(openLibs: false);
        if (lua.LoadBuffer(Encoding.UTF8.GetBytes(source), "@" + file) != KeraLua.LuaStatus.OK)
        {
            throw new PackException(file, "not valid Lua: " + lua.ToString(-1));
        }
    }

    private void AddLuaIndex()
    {
        if (_luaIndex.Count == 0) return;
        var text = string.Concat(_luaIndex.Select(e => e.Key + "-" + e.Value + ";"));
        var name = LuaModuleIndex.IndexPath[(LuaModuleIndex.IndexPath.LastIndexOf('/') + 1)..];
        Bundle(LuaModuleIndex.IndexPath, LuaModuleIndex.IndexPath, ABRes_Type.Res_Text).Add(LuaModuleIndex.IndexPath, AssetBundleAssetKind.Text, name, w => w.AddText(name, text));
    }

    private readonly SortedDictionary<string, List<(string Name, string File, Texture2D Image)>> _atlasImages = new(StringComparer.Ordinal);

    private void AddAtlasImage(string file, string folder, string fileName, string full)
    {
        var parts = folder.Split('/');
        if (parts.Length != 2) throw new PackException(file, "atlas images lie directly in spriteatlas/<Tag>/");
        var lower = fileName.ToLowerInvariant();
        var dot = lower.LastIndexOf('.');
        if (dot < 0 || !ImageExtensions.Contains(lower[dot..])) throw new PackException(file, "only images (.png, .jpg) belong in an atlas folder");
        var name = Check(file, fileName[..dot]);
        var image = DecodeImage(file, File.ReadAllBytes(full), name);
        if (!_atlasImages.TryGetValue(folder, out var list)) _atlasImages[folder] = list = [];
        if (list.Any(i => i.Name == name)) throw new PackException(file, $"atlas '{parts[1]}' already has a sprite named '{name}'");
        list.Add((name, file, image));
        if (list.Count == 1)
        {
            var tag = parts[1];
            Bundle(file, folder, ABRes_Type.Res_Atlas).Add(folder, AssetBundleAssetKind.SpriteAtlas, tag, w =>
            {
                var (atlas, sprites) = AtlasPacker.Pack(tag, _atlasImages[folder].Select(i => (i.Name, i.Image)).ToList(), folder);
                w.AddSpriteAtlas(tag, atlas.EncodeToPNG(), sprites);
            });
        }
    }

    private void AddMaterial(string file, string folder, string name, string full)
    {
        MaterialFile? material;
        try
        {
            material = JsonSerializer.Deserialize<MaterialFile>(File.ReadAllText(full), MaterialFile.Options);
        }
        catch (JsonException ex)
        {
            throw new PackException(file, "not a material description: " + ex.Message);
        }
        if (material == null || string.IsNullOrEmpty(material.Shader)) throw new PackException(file, "a material names its \"shader\"");
        if (Shader.Find(material.Shader) == null) throw new PackException(file, $"\"{material.Shader}\" is not a built-in shader");
        if (material.Color != null && material.Color.Length != 4) throw new PackException(file, "\"color\" is [r, g, b, a]");
        var plan = Bundle(file, folder + "/" + name, ABRes_Type.Res_Mat);
        var texture = material.Texture;
        plan.Add(file, AssetBundleAssetKind.Material, name, w => w.AddMaterial(name, material.Shader, material.Color, texture));
        if (texture != null) plan.RequiredTextures.Add((file, texture));
    }

    /// <summary>The plan of the bundle that <paramref name="resourcePath"/> names; <paramref name="file"/> is the content file asking, for errors.</summary>
    private BundlePlan Bundle(string file, string resourcePath, ABRes_Type type)
    {
        var name = AssetBundleManager.GetResABName(resourcePath, type);
        if (!ResourceFileName.IsPlainFileName(name))
        {
            throw new PackException(file, $"its path gives the bundle name \"{name}\", which is not a plain file name ({ResourceFileName.Problem(name)})");
        }
        if (!_bundles.TryGetValue(name, out var plan)) _bundles[name] = plan = new BundlePlan(name);
        return plan;
    }

    private static string Check(string file, string assetName)
    {
        if (assetName.Length == 0) throw new PackException(file, "the asset name (the file name without extension) is empty");
        return assetName;
    }

    private static string ReadUtf8(string file, string full)
    {
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(File.ReadAllBytes(full)).TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException)
        {
            throw new PackException(file, "not UTF-8 text");
        }
    }

    private static string ReadTemplate(string file, string full)
    {
        var json = ReadUtf8(file, full);
        Template template;
        try
        {
            template = Template.Parse(json, file);
        }
        catch (TemplateException ex)
        {
            throw new PackException(file, ex.Message);
        }
        if (template.isScene) throw new PackException(file, "a template has one \"root\" object (scenes ship with the application, not in bundles)");
        return json;
    }

    private static Texture2D DecodeImage(string file, byte[] bytes, string name) =>
        WithLogCaptured(() => Texture2D.Decode(bytes, name), out var why) ?? throw new PackException(file, "not a PNG or JPEG image that can be decoded" + why);

    // The platform's decoders log their reason; the packer reports it with the file instead.
    private static T? WithLogCaptured<T>(Func<T?> decode, out string why) where T : class
    {
        var capture = new CaptureLogSink();
        Log.AddSink(capture);
        try
        {
            var result = decode();
            var message = capture.messages.LastOrDefault();
            why = message == null ? "" : " (" + message + ")";
            return result;
        }
        finally
        {
            Log.RemoveSink(capture);
        }
    }

    /// <summary>The assets a template names: (name, atlas tag or null).</summary>
    private static List<(string Name, string? Atlas)> References(string json)
    {
        var found = new List<(string, string?)>();
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        Walk(document.RootElement);
        return found;

        void Walk(JsonElement element)
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.Object:
                    if (element.TryGetProperty("$asset", out var asset) && asset.ValueKind == JsonValueKind.String)
                    {
                        var atlas = element.TryGetProperty("atlas", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
                        found.Add((asset.GetString()!, atlas));
                    }
                    foreach (var property in element.EnumerateObject()) Walk(property.Value);
                    break;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray()) Walk(item);
                    break;
            }
        }
    }

    private void ResolveDependencies()
    {
        var byName = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var plan in _bundles.Values)
        {
            foreach (var item in plan.Items.Where(i => i.Kind is not AssetBundleAssetKind.Template and not AssetBundleAssetKind.SpriteAtlas))
            {
                if (!byName.TryGetValue(item.Name, out var set)) byName[item.Name] = set = new SortedSet<string>(StringComparer.Ordinal);
                set.Add(plan.Name);
            }
        }
        foreach (var plan in _bundles.Values)
        {
            foreach (var (file, texture) in plan.RequiredTextures)
            {
                if (!plan.Items.Any(i => i.Kind == AssetBundleAssetKind.Texture && i.Name == texture))
                {
                    throw new PackException(file, $"names the texture '{texture}', which is not an image of the same folder");
                }
            }
            foreach (var item in plan.Items)
            {
                foreach (var (name, atlas) in item.References)
                {
                    if (atlas != null)
                    {
                        var atlasBundle = "spriteatlas." + atlas.ToLowerInvariant() + HotUpdateConfig.ABExtention;
                        if (!_bundles.ContainsKey(atlasBundle))
                        {
                            throw new PackException(item.File, $"names the sprite '{name}' of atlas '{atlas}', but there is no folder spriteatlas/{atlas}/");
                        }
                        // The top folder is matched without regard to case (as when it was read); the tag exactly.
                        if (!_atlasImages.Any(a => a.Key[(a.Key.IndexOf('/') + 1)..] == atlas && a.Value.Any(i => i.Name == name)))
                        {
                            throw new PackException(item.File, $"names the sprite '{name}' of atlas '{atlas}', which has no image of that name");
                        }
                        plan.Dependencies.Add(atlasBundle);
                    }
                    else if (byName.TryGetValue(name, out var holders))
                    {
                        foreach (var holder in holders) plan.Dependencies.Add(holder);
                    }
                }
            }
            plan.Dependencies.Remove(plan.Name);
        }
    }

    // ---- writing ----------------------------------------------------------------------------------------------

    private string Encrypt(string source)
    {
        using var aes = Aes.Create();
        aes.Key = _luaKey!;
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(source), PaddingMode.PKCS7));
    }

    private byte[] ManifestXml(IEnumerable<PackedBundle> bundles)
    {
        var settings = new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = true, IndentChars = "  ", NewLineChars = "\n" };
        using var stream = new MemoryStream();
        using (var xml = XmlWriter.Create(stream, settings))
        {
            xml.WriteStartDocument();
            xml.WriteStartElement("files");
            xml.WriteAttributeString("resourceVersion", _resourceVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
            foreach (var bundle in bundles)
            {
                xml.WriteStartElement("file");
                xml.WriteElementString("bundleName", bundle.Name);
                xml.WriteElementString("md5", bundle.Md5);
                if (bundle.Dependencies.Count > 0)
                {
                    xml.WriteStartElement("deps");
                    foreach (var dep in bundle.Dependencies) xml.WriteElementString("dep", dep);
                    xml.WriteEndElement();
                }
                xml.WriteEndElement();
            }
            xml.WriteEndElement();
            xml.WriteEndDocument();
        }
        return stream.ToArray();
    }

    /// <summary>Writes the bundles and the manifest into a folder, removing bundles of an earlier pack that this one no longer has.</summary>
    private static void WriteFolder(string folder, IEnumerable<(string Name, byte[] Bytes)> bundles, byte[] manifest)
    {
        Directory.CreateDirectory(folder);
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, bytes) in bundles)
        {
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
            keep.Add(name);
        }
        foreach (var stale in Directory.GetFiles(folder, "*" + HotUpdateConfig.ABExtention))
        {
            if (!keep.Contains(Path.GetFileName(stale))) File.Delete(stale);
        }
        File.WriteAllBytes(Path.Combine(folder, HotUpdateConfig.versionConfigFileName), manifest);
    }

    /// <summary>The gateway record as it stands, or a new one when there is none yet.</summary>
    private static System.Text.Json.Nodes.JsonObject ReadGateway(string path)
    {
        System.Text.Json.Nodes.JsonObject record;
        if (File.Exists(path))
        {
            try
            {
                // Duplicate keys are refused while parsing, so they end as a pack error rather than on first access.
                record = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path),
                             documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as System.Text.Json.Nodes.JsonObject
                         ?? throw new PackException(path, "the gateway record is not a JSON object");
            }
            catch (JsonException ex)
            {
                throw new PackException(path, "the gateway record is not valid JSON: " + ex.Message);
            }
        }
        else
        {
            record = new System.Text.Json.Nodes.JsonObject
            {
                ["maintenanceTimeStamp"] = 0,
                ["gameServerAddress"] = "",
                ["maintenanceExcludeUDIDS"] = new System.Text.Json.Nodes.JsonArray(),
                ["GooglePlay"] = new System.Text.Json.Nodes.JsonObject
                {
                    ["resourceVersion"] = 0,
                    ["minEngineVersion"] = 0,
                    ["gateCloseAppflyer"] = 0,
                    ["isCloseServer"] = 0,
                    ["closeServerTip"] = "",
                },
            };
        }
        return record;
    }

    /// <summary>Writes the gateway record; only its current resource version changes.</summary>
    private void WriteGateway(string path, System.Text.Json.Nodes.JsonObject record)
    {
        if (record["GooglePlay"] is not System.Text.Json.Nodes.JsonObject version)
        {
            record["GooglePlay"] = version = new System.Text.Json.Nodes.JsonObject();
        }
        version["resourceVersion"] = _resourceVersion;
        File.WriteAllText(path, record.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n", new UTF8Encoding(false));
    }

    /// <summary>Under Android emulation the streaming assets are read from the application package: a zip with them under assets/.</summary>
    private void WriteAndroidPackage(string streaming)
    {
        var package = Path.Combine(_app, AppSettings.Load(_app).androidPackage);
        var temp = package + ".tmp";
        using (var zip = ZipFile.Open(temp, ZipArchiveMode.Create))
        {
            foreach (var file in Directory.GetFiles(streaming, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry("assets/" + Path.GetRelativePath(streaming, file).Replace('\\', '/'), CompressionLevel.Optimal);
                entry.LastWriteTime = new DateTimeOffset(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var output = entry.Open();
                output.Write(File.ReadAllBytes(file));
            }
        }
        File.Move(temp, package, overwrite: true);
    }

    private sealed class MaterialFile
    {
        public static readonly JsonSerializerOptions Options = new()
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        };

        public string Shader { get; set; } = "";
        public float[]? Color { get; set; }
        public string? Texture { get; set; }
    }
}
