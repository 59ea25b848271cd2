using System.Text.Json;
using System.Text.Json.Nodes;
using Brigade.Platform.Core;

namespace Brigade.Platform.Assets;

/// <summary>
/// A tree of objects saved as JSON, the one format for templates (in bundles) and scenes (in the scenes
/// folder). A template has one root:
/// <code>
/// { "name": "ShopMenu",
///   "root": { "name": "ShopMenu", "active": true, "layer": 5, "tag": "Untagged",
///             "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
///             "components": [ { "type": "Marker", "enabled": true, "fields": { "count": 3 } } ],
///             "children": [ ... ] } }
/// </code>
/// a scene has <c>"roots": [ ... ]</c> instead. Field values: numbers, strings, booleans, enums by name,
/// vectors and quaternions as arrays (<c>[x, y, z]</c>), colours as <c>[r, g, b, a]</c> or <c>"#RRGGBBAA"</c>,
/// rectangles as <c>[x, y, width, height]</c>, lists as arrays, plain serializable classes as objects,
/// objects and components inside the tree as <c>{"$ref": "Panel/Close", "component": "Button"}</c> (paths
/// of child names from the root, <c>""</c> for the root itself, <c>"Item#1"</c> for the second child called
/// Item; in scenes paths start with the root's name), assets as <c>{"$asset": "name", "atlas": "tag"}</c>
/// and engine events as <c>{"calls": [{"target": {"$ref": …, "component": …}, "method": "Close", "argument": "shop"}]}</c>.
/// Building checks everything before anything wakes: a problem throws <see cref="TemplateException"/>
/// naming the template and the path, and leaves nothing behind.
/// </summary>
public sealed class Template
{
    static Template() => ResetRegistry.Register(Reset);

    private static readonly HashSet<string> NodeKeys = ["name", "active", "layer", "tag", "transform", "components", "children"];
    private static readonly HashSet<string> ComponentKeys = ["type", "enabled", "fields"];

    internal Template(string name, List<TemplateNode> roots, bool isScene)
    {
        this.name = name;
        Roots = roots;
        this.isScene = isScene;
    }

    public string name { get; }

    /// <summary>True for a file with several roots (a scene) rather than one.</summary>
    public bool isScene { get; }

    internal List<TemplateNode> Roots { get; }

    /// <summary>Resolver used when a build is not given one; the bundle code sets it.</summary>
    public static IAssetResolver? defaultResolver { get; set; }

    /// <summary>Reads a template or scene; a malformed file throws <see cref="TemplateException"/>.</summary>
    public static Template Parse(string json, string name)
    {
        JsonNode? document;
        try
        {
            // Duplicate keys are refused while parsing: the tree would otherwise throw on first access, past this check.
            document = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                AllowDuplicateProperties = false,
            });
        }
        catch (JsonException ex)
        {
            throw new TemplateException(name, "", $"not valid JSON ({ex.Message})", ex);
        }
        if (document is not JsonObject top) throw new TemplateException(name, "", "the file must hold a JSON object");
        var templateName = top["name"] is JsonValue v && v.TryGetValue<string>(out var n) ? n : name;
        var roots = new List<TemplateNode>();
        if (top["root"] is JsonObject root)
        {
            roots.Add(ParseNode(name, root, null));
            return new Template(templateName, roots, isScene: false);
        }
        if (top["roots"] is JsonArray list)
        {
            foreach (var item in list)
            {
                if (item is not JsonObject node) throw new TemplateException(name, "", "every entry of \"roots\" must be an object");
                roots.Add(ParseNode(name, node, null));
            }
            return new Template(templateName, roots, isScene: true);
        }
        throw new TemplateException(name, "", "the file needs a \"root\" object (a template) or a \"roots\" array (a scene)");
    }

    public static Template Load(string path)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new TemplateException(name, "", $"cannot read {path}: {ex.Message}", ex);
        }
        return Parse(text, name);
    }

    private static TemplateNode ParseNode(string template, JsonObject json, string? parentPath)
    {
        var name = json["name"] is JsonValue nv && nv.TryGetValue<string>(out var s) ? s : null;
        var path = parentPath is null ? name ?? "?" : $"{parentPath}/{name ?? "?"}";
        if (name is null) throw new TemplateException(template, path, "an object needs a \"name\" string");
        foreach (var (key, _) in json)
        {
            if (!NodeKeys.Contains(key)) throw new TemplateException(template, path, $"unknown object key \"{key}\"");
        }
        var node = new TemplateNode { Name = name, Path = path };
        if (json["active"] is { } active) node.Active = Expect<bool>(template, path, active, "\"active\" must be true or false");
        if (json["layer"] is { } layer)
        {
            node.Layer = Expect<int>(template, path, layer, "\"layer\" must be a whole number from 0 to 31");
            if (node.Layer is < 0 or > 31) throw new TemplateException(template, path, "\"layer\" must be a whole number from 0 to 31");
        }
        if (json["tag"] is { } tag) node.Tag = Expect<string>(template, path, tag, "\"tag\" must be a string");
        if (json["transform"] is { } transform)
        {
            if (transform is not JsonObject t) throw new TemplateException(template, path, "\"transform\" must be an object");
            node.Transform = t;
            if (t["type"] is { } type)
            {
                var typeName = Expect<string>(template, path, type, "transform \"type\" must be a string");
                node.IsRect = typeName switch
                {
                    "RectTransform" => true,
                    "Transform" => false,
                    _ => throw new TemplateException(template, path, $"unknown transform type \"{typeName}\""),
                };
            }
        }
        if (json["components"] is { } components)
        {
            if (components is not JsonArray array) throw new TemplateException(template, path, "\"components\" must be an array");
            foreach (var item in array)
            {
                if (item is not JsonObject c) throw new TemplateException(template, path, "every component must be an object");
                node.Components.Add(ParseComponent(template, path, c));
            }
        }
        if (json["children"] is { } children)
        {
            if (children is not JsonArray array) throw new TemplateException(template, path, "\"children\" must be an array");
            foreach (var item in array)
            {
                if (item is not JsonObject c) throw new TemplateException(template, path, "every child must be an object");
                node.Children.Add(ParseNode(template, c, path));
            }
        }
        return node;
    }

    private static TemplateComponent ParseComponent(string template, string path, JsonObject json)
    {
        foreach (var (key, _) in json)
        {
            if (!ComponentKeys.Contains(key)) throw new TemplateException(template, path, $"unknown component key \"{key}\"");
        }
        var typeName = json["type"] is JsonValue tv && tv.TryGetValue<string>(out var s) ? s
            : throw new TemplateException(template, path, "a component needs a \"type\" string");
        var type = ComponentRegistry.FindType(typeName);
        if (type is null) throw new TemplateException(template, path, $"unknown component type \"{typeName}\"");
        if (typeof(Transform).IsAssignableFrom(type))
            throw new TemplateException(template, path, $"{typeName} goes in \"transform\", not in \"components\"");
        var component = new TemplateComponent { TypeName = typeName, Type = type };
        if (json["enabled"] is { } enabled) component.Enabled = Expect<bool>(template, path, enabled, "\"enabled\" must be true or false");
        if (json["fields"] is { } fields)
        {
            component.Fields = fields as JsonObject ?? throw new TemplateException(template, $"{path}.{typeName}", "\"fields\" must be an object");
        }
        return component;
    }

    private static T Expect<T>(string template, string path, JsonNode node, string problem)
    {
        if (node is JsonValue value && value.TryGetValue<T>(out var result)) return result;
        if (typeof(T) == typeof(int) && node is JsonValue number && number.TryGetValue<double>(out var d) && d == System.Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue)
            return (T)(object)(int)d;
        throw new TemplateException(template, path, problem);
    }

    // ----- building -----

    /// <summary>
    /// Builds the tree as a live copy under <paramref name="parent"/> (or as a root of the active scene); it
    /// wakes parent first once everything is bound.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null, IAssetResolver? resolver = null, bool worldPositionStays = false)
    {
        if (isScene || Roots.Count != 1) throw new TemplateException(name, "", "a scene cannot be instantiated as one object; load it as a scene");
        var built = new TemplateReader(this, resolver ?? defaultResolver, SceneManager.activeScene).Build();
        var root = built[0];
        if (parent is not null) root.transform.SetParent(parent, worldPositionStays);
        if (Roots[0].Active) root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Builds the tree as a dormant original: it never wakes and is not part of any scene; copies made from it
    /// with <see cref="EngineObject.Instantiate{T}(T, Transform?, bool)"/> are live.
    /// </summary>
    public SceneObject CreateOriginal(IAssetResolver? resolver = null)
    {
        if (isScene || Roots.Count != 1) throw new TemplateException(name, "", "a scene has no single original; load it as a scene");
        var root = new TemplateReader(this, resolver ?? defaultResolver, SceneManager.DormantScene).Build()[0];
        root.SetActiveSilently(Roots[0].Active);
        return root;
    }

    /// <summary>Builds every root into <paramref name="scene"/> and wakes them in order.</summary>
    internal IReadOnlyList<SceneObject> BuildInto(Scene scene, IAssetResolver? resolver)
    {
        var built = new TemplateReader(this, resolver ?? defaultResolver, scene).Build();
        for (var i = 0; i < built.Count; i++)
        {
            if (Roots[i].Active) built[i].SetActive(true);
        }
        return built;
    }

    // ----- writing -----

    /// <summary>Describes a live tree as a template (references to objects outside the tree are dropped with a warning).</summary>
    public static Template FromObject(SceneObject root, string? name = null, IAssetResolver? resolver = null)
    {
        var json = TemplateWriter.Write(name ?? root.name, [root], isScene: false, resolver ?? defaultResolver);
        return Parse(json, name ?? root.name);
    }

    /// <summary>The JSON text of the objects as they are now.</summary>
    public static string ToJson(SceneObject root, string? name = null, IAssetResolver? resolver = null) =>
        TemplateWriter.Write(name ?? root.name, [root], isScene: false, resolver ?? defaultResolver);

    /// <summary>The JSON text of a scene's roots.</summary>
    public static string ToJson(Scene scene, IAssetResolver? resolver = null) =>
        TemplateWriter.Write(scene.name, scene.GetRootObjects(), isScene: true, resolver ?? defaultResolver);

    internal static void Reset() => defaultResolver = null;
}
