/*
 * Turns the parsed nodes of a Template into SceneObjects in one scene, with Build driving three
 * passes: CreateNode makes the objects and components, BindFields fills the fields, and a last
 * loop sets the active flags below the roots. Read is the converter the passes share: it picks a
 * conversion by the .NET type wanted, not by the shape of the JSON, and calls itself for elements
 * and nested fields. Object references are looked up in _roots, so they can only be read once the
 * first pass has finished. The "at" string grows with each level, so an error names the exact
 * field or element. Roots are returned still asleep, and the caller decides when to wake them.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.Assets;

/// <summary>
/// Builds the objects of a parsed template: first every object and component (asleep), then every field,
/// so references by path can point anywhere in the tree. Any problem destroys what was built and throws.
/// </summary>
internal sealed class TemplateReader
{
    private readonly Template _template;
    private readonly IAssetResolver? _resolver;
    private readonly Scene _scene;
    /// <summary>
    /// Filled only when a whole root has been created, in the order of the template's roots;
    /// callers match it by index against Template.Roots, and ResolvePath starts its search here.
    /// </summary>
    private readonly List<SceneObject> _roots = [];
    /// <summary>
    /// Pairs each object with the node it came from, parents before their children. An object is
    /// entered as soon as it exists, so a failure halfway through a root can still find it.
    /// </summary>
    private readonly List<(TemplateNode Node, SceneObject Object)> _built = [];

    public TemplateReader(Template template, IAssetResolver? resolver, Scene scene)
    {
        _template = template;
        _resolver = resolver;
        _scene = scene;
    }

    private string Name => _template.name;

    /// <summary>
    /// Meant to run once per reader: the two lists are never cleared, so a second call would add a
    /// second set of objects to the first. The returned list is the reader's own.
    /// </summary>
    public List<SceneObject> Build()
    {
        try
        {
            foreach (var root in _template.Roots) _roots.Add(CreateNode(root, null));
            foreach (var (node, obj) in _built) BindFields(node, obj);
            foreach (var (node, obj) in _built)
            {
                // Roots are left out because waking them is the caller's step: Instantiate, for
                // one, sets the parent first and only then activates the root. The others take
                // their flag silently, so that nothing wakes while the tree is still being
                // prepared.
                if (!_roots.Contains(obj)) obj.SetActiveSilently(node.Active);
            }
            return _roots;
        }
        catch (Exception ex)
        {
            foreach (var root in _roots) EngineObject.DestroyImmediate(root);
            // Objects created before their root was listed are roots of the scene too.
            foreach (var (_, obj) in _built)
            {
                // An object that has a parent is left to the destruction of that parent; this loop
                // looks for the top object of a root whose CreateNode threw before _roots received
                // it.
                if (!obj.isDestroyed && obj.transform.parent is null) EngineObject.DestroyImmediate(obj);
            }
            // A TemplateException already names its place, so it goes on unchanged. Anything else,
            // such as an exception from a field being set, is wrapped with an empty path, because
            // the place is not known here.
            if (ex is TemplateException) throw;
            throw new TemplateException(Name, "", ex.Message, ex);
        }
    }

    /// <summary>
    /// Creates one object with its components, then its children depth first. Components are
    /// attached in the order of node.Components, and BindFields relies on that order to find them
    /// again by index.
    /// </summary>
    private SceneObject CreateNode(TemplateNode node, SceneObject? parent)
    {
        // The kind of transform is fixed when the object is constructed, so it must be known
        // before any field is applied. A rect-only key is enough without a "type": { "sizeDelta":
        // [100, 40] } gives a RectTransform.
        var isRect = node.IsRect || (node.Transform is { } t && (t.ContainsKey("anchorMin") || t.ContainsKey("anchorMax") ||
            t.ContainsKey("pivot") || t.ContainsKey("sizeDelta") || t.ContainsKey("anchoredPosition")));
        var obj = new SceneObject(node.Name, isRect, _scene, parkInactive: true);
        // Must come before any step that can throw, or the cleanup in Build would not know about
        // the object.
        _built.Add((node, obj));
        // Parenting comes before ApplyTransform, so the local values from the JSON are set
        // relative to the final parent; passing false keeps the move from recalculating them.
        if (parent is not null) obj.transform.SetParent(parent.transform, false);
        obj.layer = node.Layer;
        obj.tag = node.Tag;
        ApplyTransform(node, obj.transform);
        foreach (var component in node.Components)
        {
            Component created;
            try
            {
                created = ComponentFactory.Create(component.Type);
            }
            catch (Exception ex)
            {
                throw new TemplateException(Name, node.Path, $"{component.TypeName} cannot be created: {ex.Message}", ex);
            }
            obj.AttachComponent(created);
            created.enabled = component.Enabled;
        }
        foreach (var child in node.Children) CreateNode(child, obj);
        return obj;
    }

    /// <summary>
    /// Applies the keys in file order, so where two keys affect the same value the later one wins.
    /// Keys that are absent leave the transform as it was constructed.
    /// </summary>
    private void ApplyTransform(TemplateNode node, Transform transform)
    {
        if (node.Transform is not { } json) return;
        var where = $"{node.Path}.transform";
        foreach (var (key, value) in json)
        {
            if (key == "type") continue;
            var at = $"{where}.{key}";
            switch (key)
            {
                // On a RectTransform the guard fails and the key falls through to ApplyRectField,
                // which refuses it as unknown: the position of a rect is given by
                // "anchoredPosition".
                case "localPosition" when transform is not RectTransform:
                    transform.localPosition = (Vector3)Read(value, typeof(Vector3), at)!;
                    break;
                case "localRotation":
                    transform.localRotation = (Quaternion)Read(value, typeof(Quaternion), at)!;
                    break;
                case "localEulerAngles":
                    transform.localEulerAngles = (Vector3)Read(value, typeof(Vector3), at)!;
                    break;
                case "localScale":
                    transform.localScale = (Vector3)Read(value, typeof(Vector3), at)!;
                    break;
                default:
                    if (transform is not RectTransform rect)
                        throw new TemplateException(Name, at, $"unknown transform field \"{key}\"");
                    ApplyRectField(rect, key, value, at);
                    break;
            }
        }
    }

    private void ApplyRectField(RectTransform rect, string key, JsonNode? value, string at)
    {
        switch (key)
        {
            case "anchorMin": rect.anchorMin = (Vector2)Read(value, typeof(Vector2), at)!; break;
            case "anchorMax": rect.anchorMax = (Vector2)Read(value, typeof(Vector2), at)!; break;
            case "pivot": rect.pivot = (Vector2)Read(value, typeof(Vector2), at)!; break;
            case "sizeDelta": rect.sizeDelta = (Vector2)Read(value, typeof(Vector2), at)!; break;
            case "anchoredPosition":
                // Three numbers also set the depth, two set only x and y. Any other count goes to
                // the two-number branch and is reported there as a wrong shape.
                if (value is JsonArray { Count: 3 }) rect.anchoredPosition3D = (Vector3)Read(value, typeof(Vector3), at)!;
                else rect.anchoredPosition = (Vector2)Read(value, typeof(Vector2), at)!;
                break;
            default:
                throw new TemplateException(Name, at, $"unknown transform field \"{key}\"");
        }
    }

    /// <summary>
    /// Runs after every object and component exists, so a field may refer to something later in the
    /// tree. Fields the JSON doesn't mention keep the value the component was created with.
    /// </summary>
    private void BindFields(TemplateNode node, SceneObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < node.Components.Count; i++)
        {
            var description = node.Components[i];
            if (description.Fields is null) continue;
            // The list on the object starts with its transform, which is not among
            // node.Components, so description 0 belongs to entry 1, description 1 to entry 2, and
            // so on.
            var component = components[i + 1];
            foreach (var (key, value) in description.Fields)
            {
                var at = $"{node.Path}.{description.TypeName}.{key}";
                var field = ComponentRegistry.FindField(description.Type, key)
                    ?? throw new TemplateException(Name, at, $"{description.TypeName} has no saved field \"{key}\"");
                field.SetValue(component, Read(value, field.fieldType, at));
            }
        }
    }

    // ----- values -----

    private TemplateException WrongType(string at, string expected, JsonNode? got) =>
        new(Name, at, $"expected {expected}, got {Describe(got)}");

    private static string Describe(JsonNode? node) => node switch
    {
        null => "null",
        JsonArray a => $"an array of {a.Count}",
        JsonObject => "an object",
        JsonValue v when v.TryGetValue<string>(out var s) => $"the string \"{s}\"",
        JsonValue v when v.TryGetValue<bool>(out var b) => b ? "true" : "false",
        _ => $"the number {node.ToJsonString()}",
    };

    /// <summary>
    /// Converts one JSON value to the given type or throws with the path in "at". Null is accepted
    /// for strings, nullable types, references and assets, and gives an empty event; numbers,
    /// vectors, arrays, lists and plain objects refuse it. The order of the tests matters: bool and
    /// char are primitive types too, so they must be handled before the IsPrimitive test sends the
    /// rest to ReadNumber.
    /// </summary>
    internal object? Read(JsonNode? node, Type type, string at)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            return node is null ? null : Read(node, nullable, at);
        }
        if (type == typeof(string))
        {
            if (node is null) return null;
            return node is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw WrongType(at, "a string", node);
        }
        if (type == typeof(bool))
        {
            return node is JsonValue v && v.TryGetValue<bool>(out var b) ? b : throw WrongType(at, "true or false", node);
        }
        if (type == typeof(char))
        {
            return node is JsonValue v && v.TryGetValue<string>(out var s) && s.Length == 1 ? s[0] : throw WrongType(at, "a one-character string", node);
        }
        if (type.IsEnum) return ReadEnum(node, type, at);
        if (type.IsPrimitive) return ReadNumber(node, type, at);
        if (type == typeof(Vector2)) { var f = Floats(node, at, "[x, y]", 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(node, at, "[x, y, z]", 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(node, at, "[x, y, z, w]", 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion)) { var f = Floats(node, at, "[x, y, z, w]", 4); return new Quaternion(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rect)) { var f = Floats(node, at, "[x, y, width, height]", 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color)) return ReadColor(node, at);
        if (type == typeof(Color32)) return ReadColor32(node, at);
        if (type == typeof(Bounds)) return ReadBounds(node, at);
        if (type == typeof(Matrix4x4))
        {
            // Sixteen is above the limit for the object form in Floats, so a matrix can only be
            // written as an array.
            var f = Floats(node, at, "16 numbers, column by column", 16);
            var m = new Matrix4x4();
            for (var i = 0; i < 16; i++) m[i] = f[i];
            return m;
        }
        if (typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type)) return ReadReference(node, type, at);
        if (ComponentRegistry.IsAssetType(type)) return ReadAsset(node, type, at);
        if (typeof(EngineEventBase).IsAssignableFrom(type)) return ReadEvent(node, type, at);
        if (type.IsArray)
        {
            if (node is not JsonArray array) throw WrongType(at, "an array", node);
            var element = type.GetElementType()!;
            var result = Array.CreateInstance(element, array.Count);
            for (var i = 0; i < array.Count; i++) result.SetValue(Read(array[i], element, $"{at}[{i}]"), i);
            return result;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (node is not JsonArray array) throw WrongType(at, "an array", node);
            var element = type.GetGenericArguments()[0];
            var result = (IList)Activator.CreateInstance(type, array.Count)!;
            for (var i = 0; i < array.Count; i++) result.Add(Read(array[i], element, $"{at}[{i}]"));
            return result;
        }
        if (ComponentRegistry.IsSavable(type)) return ReadPlain(node, type, at);
        throw new TemplateException(Name, at, $"fields of type {type.Name} cannot be saved");
    }

    /// <summary>
    /// Reads a primitive number of the requested type. Integers may be written with a zero
    /// fraction, so 3.0 is accepted for an int while 3.5 is refused, and 300 for a byte is reported
    /// as not fitting.
    /// </summary>
    private object ReadNumber(JsonNode? node, Type type, string at)
    {
        double d;
        // JSON has no literals for these three values, so they arrive as text, and only float and
        // double fields accept them.
        if (node is JsonValue named && named.TryGetValue<string>(out var literal) && (type == typeof(float) || type == typeof(double)) &&
            literal is "NaN" or "Infinity" or "-Infinity")
        {
            d = double.Parse(literal, CultureInfo.InvariantCulture);
        }
        else if (node is not JsonValue value || !value.TryGetValue<double>(out d))
        {
            throw WrongType(at, $"a number ({type.Name})", node);
        }
        try
        {
            if (type == typeof(float)) return (float)d;
            if (type == typeof(double)) return d;
            if (d != System.Math.Floor(d)) throw WrongType(at, $"a whole number ({type.Name})", node);
            // Whole numbers through decimal: a double drops the last digits of large 64-bit values.
            if (((JsonValue)node).TryGetValue<decimal>(out var exact)) return Convert.ChangeType(exact, type, CultureInfo.InvariantCulture);
            return Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new TemplateException(Name, at, $"{node.ToJsonString()} does not fit in a {type.Name}");
        }
    }

    /// <summary>
    /// Accepts an exact, case-sensitive name or a whole JSON number. A number is converted without
    /// checking that it matches a defined member.
    /// </summary>
    private object ReadEnum(JsonNode? node, Type type, string at)
    {
        if (node is JsonValue value)
        {
            // A combination such as "A, B" parses to a value that need not be defined itself, so
            // flag enums skip that test. Enum.TryParse also accepts digits in text; the last
            // condition refuses them, so "3" fails where the bare number 3 is read.
            if (value.TryGetValue<string>(out var name) && Enum.TryParse(type, name, ignoreCase: false, out var parsed) &&
                (Enum.IsDefined(type, parsed!) || type.IsDefined(typeof(FlagsAttribute), false)) && !char.IsDigit(name.TrimStart('-')[0]))
                return parsed!;
            if (value.TryGetValue<double>(out var d) && d == System.Math.Floor(d))
                return Enum.ToObject(type, (long)d);
        }
        throw WrongType(at, $"one of {string.Join(", ", Enum.GetNames(type))}", node);
    }

    /// <summary>
    /// Reads a fixed number of floats from an array, or from an object with x, y, z and w when four
    /// or fewer are wanted. The result has "count" entries even if the array matched the shorter
    /// "alternative"; the missing ones stay 0 and the caller must replace them.
    /// </summary>
    private float[] Floats(JsonNode? node, string at, string shape, int count, int? alternative = null)
    {
        if (node is JsonArray array && (array.Count == count || array.Count == alternative))
        {
            var result = new float[count];
            for (var i = 0; i < array.Count; i++)
            {
                if (!TryReadReal(array[i], out var d)) throw WrongType(at, shape, node);
                result[i] = (float)d;
            }
            return result;
        }
        if (node is JsonObject obj && count <= 4)
        {
            var names = new[] { "x", "y", "z", "w" };
            var result = new float[count];
            for (var i = 0; i < count; i++)
            {
                // A missing key yields null, which TryReadReal refuses, so every one of the names
                // needed must be present.
                if (!TryReadReal(obj[names[i]], out var d)) throw WrongType(at, shape, node);
                result[i] = (float)d;
            }
            return result;
        }
        throw WrongType(at, shape, node);
    }

    // A number, or one of the texts the writer uses for values JSON numbers cannot hold.
    private static bool TryReadReal(JsonNode? node, out double value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        if (v.TryGetValue(out value)) return true;
        if (!v.TryGetValue<string>(out var literal) || literal is not ("NaN" or "Infinity" or "-Infinity")) return false;
        value = double.Parse(literal, CultureInfo.InvariantCulture);
        return true;
    }

    private object ReadColor(JsonNode? node, string at)
    {
        if (node is JsonValue v && v.TryGetValue<string>(out var hex))
        {
            if (TryParseHex(hex, out var c32)) return (Color)c32;
            throw WrongType(at, "a colour ([r, g, b, a] or \"#RRGGBBAA\")", node);
        }
        if (node is JsonArray)
        {
            var f = Floats(node, at, "a colour ([r, g, b, a] or \"#RRGGBBAA\")", 4, alternative: 3);
            // With three numbers, f[3] is only the zero left by Floats, which would make the
            // colour fully transparent; alpha is therefore set to 1.
            var a = ((JsonArray)node).Count == 3 ? 1f : f[3];
            return new Color(f[0], f[1], f[2], a);
        }
        throw WrongType(at, "a colour ([r, g, b, a] or \"#RRGGBBAA\")", node);
    }

    /// <summary>
    /// Unlike ReadColor, an array here needs all four entries, each a whole number from 0 to 255.
    /// Hex text that doesn't parse ends in the same error as any other wrong value.
    /// </summary>
    private object ReadColor32(JsonNode? node, string at)
    {
        if (node is JsonValue v && v.TryGetValue<string>(out var hex) && TryParseHex(hex, out var parsed)) return parsed;
        if (node is JsonArray { Count: 4 } array)
        {
            var bytes = new byte[4];
            for (var i = 0; i < 4; i++)
            {
                if (array[i] is not JsonValue e || !e.TryGetValue<double>(out var d) || d != System.Math.Floor(d) || d is < 0 or > 255)
                    throw WrongType(at, "a byte colour ([r, g, b, a] from 0 to 255 or \"#RRGGBBAA\")", node);
                bytes[i] = (byte)d;
            }
            return new Color32(bytes[0], bytes[1], bytes[2], bytes[3]);
        }
        throw WrongType(at, "a byte colour ([r, g, b, a] from 0 to 255 or \"#RRGGBBAA\")", node);
    }

    internal static bool TryParseHex(string text, out Color32 color)
    {
        color = default;
        if (!text.StartsWith('#') || (text.Length != 7 && text.Length != 9)) return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value)) return false;
        // Six digits carry no alpha, so they are moved up a byte and full alpha is put below:
        // "#FF8000" becomes FF8000FF, that is 255, 128, 0, 255.
        if (text.Length == 7) value = (value << 8) | 0xFF;
        color = new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    private object ReadBounds(JsonNode? node, string at)
    {
        if (node is not JsonObject obj || !obj.ContainsKey("center") || !obj.ContainsKey("extents"))
            throw WrongType(at, "bounds ({\"center\": [x, y, z], \"extents\": [x, y, z]})", node);
        var c = Floats(obj["center"], $"{at}.center", "[x, y, z]", 3);
        var e = Floats(obj["extents"], $"{at}.extents", "[x, y, z]", 3);
        return new Bounds { center = new Vector3(c[0], c[1], c[2]), extents = new Vector3(e[0], e[1], e[2]) };
    }

    /// <summary>
    /// Finds the object by path, then the component on it. Without a "component" name the search
    /// uses the type of the field itself; "index" selects among several matches, counted from 0,
    /// and is 0 when absent or not an int.
    /// </summary>
    private object? ReadReference(JsonNode? node, Type type, string at)
    {
        if (node is null) return null;
        if (node is not JsonObject obj || obj["$ref"] is not JsonValue pathValue || !pathValue.TryGetValue<string>(out var path))
            throw WrongType(at, $"a reference ({{\"$ref\": \"path\"}}) to a {type.Name}", node);
        var target = ResolvePath(path) ?? throw new TemplateException(Name, at, $"reference \"{path}\" resolves to nothing");
        if (type == typeof(SceneObject) || type == typeof(EngineObject))
        {
            if (obj["component"] is null) return target;
        }
        var componentName = obj["component"] is JsonValue cv && cv.TryGetValue<string>(out var cn) ? cn : null;
        var index = obj["index"] is JsonValue iv && iv.TryGetValue<int>(out var ix) ? ix : 0;
        // The two transform names have a fallback of their own, so a reference to a transform
        // works even where the registry returns nothing for them.
        var componentType = componentName is null ? type : ComponentRegistry.FindType(componentName) ??
            (componentName is "Transform" ? typeof(Transform) : componentName is "RectTransform" ? typeof(RectTransform) : null);
        if (componentType is null) throw new TemplateException(Name, at, $"reference \"{path}\" names the unknown component type \"{componentName}\"");
        var matches = target.GetComponents(componentType);
        if (index < 0 || index >= matches.Length)
            throw new TemplateException(Name, at, $"reference \"{path}\" has no {componentName ?? type.Name}{(index > 0 ? $" #{index}" : "")}");
        var component = matches[index];
        // The named component type may differ from the type of the field, so the match is checked
        // here to give an error with a path instead of a failure when the field is set.
        if (!type.IsInstanceOfType(component))
            throw new TemplateException(Name, at, $"reference \"{path}\" is a {component.GetType().Name}, not a {type.Name}");
        return component;
    }

    /// <summary>
    /// A path of child names: from the root for templates ("" is the root), from the scene's roots for scenes.
    /// "Name#n" picks the n-th (from 0) of several same-named siblings.
    /// </summary>
    private SceneObject? ResolvePath(string path)
    {
        // In a template "Panel/Close" means the child Close of the root's child Panel, and an
        // empty path gives no parts, so the loop is skipped and the root is the answer. In a scene
        // the first part already names a root, so the loop starts at the second and an empty path
        // finds nothing.
        var parts = path.Length == 0 ? [] : path.Split('/');
        IReadOnlyList<SceneObject> level;
        var start = 0;
        SceneObject? current;
        if (_template.isScene)
        {
            if (parts.Length == 0) return null;
            current = Pick(_roots, parts[0]);
            start = 1;
        }
        else
        {
            current = _roots.Count > 0 ? _roots[0] : null;
        }
        for (var i = start; i < parts.Length && current is not null; i++)
        {
            var transform = current.transform;
            // Children are read from the live transforms, so "#n" counts them in their order under
            // the parent.
            level = Enumerable.Range(0, transform.childCount).Select(c => transform.GetChild(c).sceneObject).ToList();
            current = Pick(level, parts[i]);
        }
        return current;
    }

    private static SceneObject? Pick(IReadOnlyList<SceneObject> candidates, string segment)
    {
        var name = segment;
        var nth = 0;
        var hash = segment.LastIndexOf('#');
        // Only plain digits after the last '#' count as an index; otherwise the whole segment is
        // the name. An object really called "Item#1" can be reached as "Item#1#0".
        if (hash > 0 && int.TryParse(segment.AsSpan(hash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            name = segment[..hash];
            nth = n;
        }
        foreach (var candidate in candidates)
        {
            if (candidate.name != name) continue;
            // Counts down over same-named candidates: for "Item#1" the first Item lowers nth from
            // 1 to 0, and the second is returned.
            if (nth-- == 0) return candidate;
        }
        return null;
    }

    /// <summary>
    /// An asset that can't be found only logs a warning and leaves null, while JSON of the wrong
    /// shape or an asset of the wrong type stops the build.
    /// </summary>
    private object? ReadAsset(JsonNode? node, Type type, string at)
    {
        if (node is null) return null;
        if (node is not JsonObject obj || obj["$asset"] is not JsonValue nameValue || !nameValue.TryGetValue<string>(out var name))
            throw WrongType(at, $"an asset ({{\"$asset\": \"name\"}}) of type {type.Name}", node);
        var atlas = obj["atlas"] is JsonValue av && av.TryGetValue<string>(out var a) ? a : null;
        var reference = new AssetReference(name, atlas);
        if (_resolver is null)
        {
            Log.Warning($"Template \"{Name}\" at \"{at}\": no asset resolver for {type.Name} \"{reference}\"; left empty");
            return null;
        }
        var asset = _resolver.Resolve(type, reference);
        if (asset is null)
        {
            // A missing asset leaves the field empty, as a missing texture would; the template still builds.
            Log.Warning($"Template \"{Name}\" at \"{at}\": {type.Name} \"{reference}\" not found; left empty");
            return null;
        }
        if (!type.IsInstanceOfType(asset))
            throw new TemplateException(Name, at, $"asset \"{reference}\" is a {asset.GetType().Name}, not a {type.Name}");
        return asset;
    }

    /// <summary>
    /// Null or absent calls give an empty event instead of null, so the field holds an event object
    /// either way.
    /// </summary>
    private object ReadEvent(JsonNode? node, Type type, string at)
    {
        var result = (EngineEventBase)Activator.CreateInstance(type, nonPublic: true)!;
        if (node is null) return result;
        if (node is not JsonObject obj) throw WrongType(at, "an event ({\"calls\": [...]})", node);
        foreach (var (key, _) in obj)
        {
            if (key != "calls") throw new TemplateException(Name, at, $"unknown event key \"{key}\"");
        }
        if (obj["calls"] is null) return result;
        if (obj["calls"] is not JsonArray calls) throw WrongType($"{at}.calls", "an array of calls", obj["calls"]);
        for (var i = 0; i < calls.Count; i++)
        {
            var where = $"{at}.calls[{i}]";
            if (calls[i] is not JsonObject call) throw WrongType(where, "a call ({\"target\", \"method\", \"argument\"})", calls[i]);
            // A null or missing target reads as null without an error, so it is refused here.
            var target = (Component?)ReadReference(call["target"], typeof(Component), $"{where}.target")
                ?? throw new TemplateException(Name, where, "a call needs a \"target\" component");
            var method = call["method"] is JsonValue mv && mv.TryGetValue<string>(out var m) ? m
                : throw new TemplateException(Name, where, "a call needs a \"method\" string");
            var argument = call["argument"] is null ? "" : call["argument"] is JsonValue arg && arg.TryGetValue<string>(out var s) ? s
                : throw WrongType($"{where}.argument", "a string", call["argument"]);
            // The method is looked up on the actual type of the target while building, so a
            // misspelled name fails the template with its path instead of surfacing when the event
            // is raised.
            if (MessageTable.FindMessage(target.GetType(), method) is null)
                throw new TemplateException(Name, where, $"{target.GetType().Name} has no method \"{method}\" taking a string or nothing");
            result.AddPersistentCall(new PersistentCall(target, method, argument));
        }
        return result;
    }

    private object ReadPlain(JsonNode? node, Type type, string at)
    {
        if (node is not JsonObject obj) throw WrongType(at, $"an object ({type.Name})", node);
        // The instance stays typed as object, so for a struct all fields are set on the same boxed
        // value that is returned. Classes may have a non-public parameterless constructor, and
        // fields the JSON leaves out keep what it assigned.
        var result = type.IsValueType ? Activator.CreateInstance(type)! : Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var (key, value) in obj)
        {
            var field = ComponentRegistry.GetPlainFields(type).FirstOrDefault(f => f.name == key)
                ?? throw new TemplateException(Name, $"{at}.{key}", $"{type.Name} has no saved field \"{key}\"");
            field.SetValue(result, Read(value, field.fieldType, $"{at}.{key}"));
        }
        return result;
    }
}
