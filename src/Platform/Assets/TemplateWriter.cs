/*
 * Turns live object trees into indented JSON in two passes. Write first walks each root to record
 * the path of its objects, then walks again to write nodes, transforms, components and field
 * values. The path pass must finish first, because a reference may point to an object that is
 * written later or under another root. WriteComponent leaves out fields that match a default
 * instance, and WriteValue picks the JSON shape from the value's runtime type, recursing into
 * arrays, lists and plain objects. References that leave the tree and assets without a name are
 * logged and become null.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.Assets;

/// <summary>
/// Writes live objects in the template format. Values equal to a new component's defaults are left out, so
/// files stay short and read back to the same objects.
/// </summary>
internal sealed class TemplateWriter
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    private readonly string _name;
    private readonly bool _isScene;
    private readonly IAssetResolver? _resolver;
    /// <summary>
    /// Filled completely before the first node is written, and also the test for whether an object
    /// belongs to the tree. Keys compare by identity, so two objects with the same name stay
    /// separate entries.
    /// </summary>
    private readonly Dictionary<SceneObject, string> _paths = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// One untouched instance per component type, created on first need and reused for later
    /// components of that type in the same run.
    /// </summary>
    private readonly Dictionary<Type, Component> _defaults = [];

    private TemplateWriter(string name, bool isScene, IAssetResolver? resolver)
    {
        _name = name;
        _isScene = isScene;
        _resolver = resolver;
    }

    /// <summary>
    /// Without isScene only roots[0] is written, so the list must hold at least one object; a scene
    /// may have none and gets an empty "roots" array.
    /// </summary>
    public static string Write(string name, IReadOnlyList<SceneObject> roots, bool isScene, IAssetResolver? resolver)
    {
        var writer = new TemplateWriter(name, isScene, resolver);
        for (var i = 0; i < roots.Count; i++)
        {
            // Scene paths begin with the root's name, as in "Hud/Icon". A single root gets no
            // segment: its own path is empty and the same child is just "Icon".
            var segment = isScene ? Segment(roots, i) : null;
            writer.IndexPaths(roots[i], segment);
        }
        var top = new JsonObject { ["name"] = name };
        if (isScene)
        {
            var list = new JsonArray();
            foreach (var root in roots) list.Add(writer.WriteNode(root));
            top["roots"] = list;
        }
        else
        {
            top["root"] = writer.WriteNode(roots[0]);
        }
        return top.ToJsonString(Indented);
    }

    /// <summary>The path segment for sibling <paramref name="index"/>: its name, with "#n" when an earlier sibling shares it.</summary>
    private static string Segment(IReadOnlyList<SceneObject> siblings, int index)
    {
        var name = siblings[index].name;
        var earlier = 0;
        var total = 0;
        for (var i = 0; i < siblings.Count; i++)
        {
            if (siblings[i].name != name) continue;
            total++;
            if (i < index) earlier++;
        }
        // The first of several equal names stays plain, so siblings A, B, A become A, B and A#1.
        return total > 1 && earlier > 0 ? $"{name}#{earlier}" : name;
    }

    private void IndexPaths(SceneObject obj, string? path)
    {
        _paths[obj] = path ?? "";
        var transform = obj.transform;
        var children = Enumerable.Range(0, transform.childCount).Select(i => transform.GetChild(i).sceneObject).ToList();
        for (var i = 0; i < children.Count; i++)
        {
            var segment = Segment(children, i);
            // An empty parent path must not add a slash, or children of a single root would be
            // recorded as "/Icon" instead of "Icon".
            IndexPaths(children[i], string.IsNullOrEmpty(path) ? segment : $"{path}/{segment}");
        }
    }

    private JsonObject WriteNode(SceneObject obj)
    {
        var node = new JsonObject { ["name"] = obj.name };
        if (!obj.activeSelf) node["active"] = false;
        if (obj.layer != 0) node["layer"] = obj.layer;
        if (!obj.CompareTag(SceneObject.Untagged)) node["tag"] = obj.tag;
        var transform = WriteTransform(obj.transform);
        if (transform.Count > 0) node["transform"] = transform;
        var components = new JsonArray();
        var list = obj.ComponentList;
        // Starts at 1 because the transform leads the list and has already been written under its
        // own key.
        for (var i = 1; i < list.Count; i++)
        {
            // A destroyed component can still be in the list; saving it would bring it back on
            // load.
            if (!list[i].isDestroyed) components.Add(WriteComponent(list[i]));
        }
        if (components.Count > 0) node["components"] = components;
        if (obj.transform.childCount > 0)
        {
            var children = new JsonArray();
            for (var i = 0; i < obj.transform.childCount; i++) children.Add(WriteNode(obj.transform.GetChild(i).sceneObject));
            node["children"] = children;
        }
        return node;
    }

    /// <summary>
    /// Compares with fixed defaults rather than a default instance: anchors and pivot at 0.5, a
    /// size of 100 by 100, zero position, no rotation, scale one. These must agree with what the
    /// reader assumes for missing keys.
    /// </summary>
    private static JsonObject WriteTransform(Transform transform)
    {
        var json = new JsonObject();
        if (transform is RectTransform rect)
        {
            // Written even when all else is default, so the result is never empty for a
            // RectTransform and the node keeps the key that tells its kind.
            json["type"] = "RectTransform";
            var half = new Vector2(0.5f, 0.5f);
            if (!rect.anchorMin.Equals(half)) json["anchorMin"] = Floats(rect.anchorMin.x, rect.anchorMin.y);
            if (!rect.anchorMax.Equals(half)) json["anchorMax"] = Floats(rect.anchorMax.x, rect.anchorMax.y);
            if (!rect.pivot.Equals(half)) json["pivot"] = Floats(rect.pivot.x, rect.pivot.y);
            var position = rect.anchoredPosition3D;
            // Depth is added only when it matters: (10, 0, 0) gives [10, 0], (10, 0, 5) gives [10,
            // 0, 5], and a zero position gives no key.
            if (position.z != 0f) json["anchoredPosition"] = Floats(position.x, position.y, position.z);
            else if (position.x != 0f || position.y != 0f) json["anchoredPosition"] = Floats(position.x, position.y);
            if (!rect.sizeDelta.Equals(new Vector2(100f, 100f))) json["sizeDelta"] = Floats(rect.sizeDelta.x, rect.sizeDelta.y);
        }
        else if (!transform.localPosition.Equals(Vector3.zero))
        {
            json["localPosition"] = Floats(transform.localPosition.x, transform.localPosition.y, transform.localPosition.z);
        }
        var q = transform.localRotation;
        if (!q.Equals(Quaternion.identity)) json["localRotation"] = Floats(q.x, q.y, q.z, q.w);
        var s = transform.localScale;
        if (!s.Equals(Vector3.one)) json["localScale"] = Floats(s.x, s.y, s.z);
        return json;
    }

    private JsonObject WriteComponent(Component component)
    {
        var type = component.GetType();
        var json = new JsonObject { ["type"] = ComponentRegistry.NameOf(type) };
        if (!component.enabled) json["enabled"] = false;
        if (!_defaults.TryGetValue(type, out var defaults))
        {
            // A fresh instance carries the values set by field initialisers and constructors, so
            // changing such an initial value also changes what existing files mean where they omit
            // the field.
            defaults = ComponentFactory.Create(type);
            _defaults[type] = defaults;
        }
        var fields = new JsonObject();
        foreach (var field in ComponentRegistry.GetFields(type))
        {
            var value = field.GetValue(component);
            // A null field whose default is not null gets past this check and is written as an
            // explicit null; omitting it would restore the default on load.
            if (IsDefault(value, field.GetValue(defaults))) continue;
            fields[field.name] = WriteValue(value, field.fieldType, $"{Where(component)}.{field.name}");
        }
        if (fields.Count > 0) json["fields"] = fields;
        return json;
    }

    /// <summary>
    /// Used only to locate problems in log messages, for example "Hud/Icon.AudioSource"; an object
    /// without a recorded path falls back to the component's name.
    /// </summary>
    private string Where(Component component) =>
        $"{(_paths.TryGetValue(component.sceneObject, out var p) ? p : component.name)}.{component.GetType().Name}";

    private static bool IsDefault(object? value, object? defaultValue)
    {
        if (value is null) return defaultValue is null;
        switch (value)
        {
            case EngineEventBase engineEvent:
                // Only persistent calls are saved, so an event without them has nothing to write,
                // whatever the default instance holds.
                return engineEvent.GetPersistentEventCount() == 0;
            case string s:
                return s == defaultValue as string;
            case ICollection collection when value is Array || value is IList:
                // Contents are not compared: a filled collection is written even if it equals the
                // default, and an empty one is skipped only when the default is empty too.
                // Emptying a list that starts with three items therefore saves [].
                return collection.Count == 0 && defaultValue is ICollection { Count: 0 };
        }
        var type = value.GetType();
        if (type.IsValueType) return value.Equals(defaultValue);
        // Class instances match by identity alone, so a plain object that each component creates
        // for itself is written even when its contents equal the default's.
        return ReferenceEquals(value, defaultValue);
    }

    /// <summary>
    /// The at text grows with each level, as in "Hud/Icon.Menu.items[2]", so that a warning from
    /// deep inside names the exact spot.
    /// </summary>
    private JsonNode? WriteValue(object? value, Type type, string at)
    {
        switch (value)
        {
            case null:
                return null;
            case string s:
                return JsonValue.Create(s);
            case bool b:
                return JsonValue.Create(b);
            case float f:
                return Number(f);
            case double d:
                // JSON has no number for NaN or infinity, so these are saved as text such as
                // "NaN".
                return double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
            case char c:
                return JsonValue.Create(c.ToString());
            case Enum e:
                return EnumValue(e);
            case Vector2 v:
                return Floats(v.x, v.y);
            case Vector3 v:
                return Floats(v.x, v.y, v.z);
            case Vector4 v:
                return Floats(v.x, v.y, v.z, v.w);
            case Quaternion q:
                return Floats(q.x, q.y, q.z, q.w);
            case Rect r:
                return Floats(r.x, r.y, r.width, r.height);
            case Color c:
                return Floats(c.r, c.g, c.b, c.a);
            case Color32 c:
                return new JsonArray(c.r, c.g, c.b, c.a);
            case Bounds b:
                return new JsonObject { ["center"] = Floats(b.center.x, b.center.y, b.center.z), ["extents"] = Floats(b.extents.x, b.extents.y, b.extents.z) };
            case Matrix4x4 m:
                {
                    var values = new float[16];
                    for (var i = 0; i < 16; i++) values[i] = m[i];
                    return Floats(values);
                }
            // Must come before the plain-object fallback, which would copy the target's fields
            // into the file instead of pointing to it.
            case SceneObject or Component:
                return WriteReference((EngineObject)value, at);
            case EngineEventBase engineEvent:
                return WriteEvent(engineEvent, at);
        }
        var runtime = value.GetType();
        // The integer types end up here, since bool, char, float and double are handled above.
        // Decimal holds the full long and ulong ranges exactly, so one conversion serves them all.
        if (runtime.IsPrimitive) return JsonValue.Create(Convert.ToDecimal(value, System.Globalization.CultureInfo.InvariantCulture));
        // Assets are tested before collections and plain objects; otherwise a registered type such
        // as AudioClip would have its contents written out rather than its name.
        if (ComponentRegistry.IsAssetType(runtime)) return WriteAsset(value, at);
        if (value is Array array)
        {
            var element = runtime.GetElementType()!;
            var list = new JsonArray();
            // Elements that can't be saved are added as null, not skipped, so later elements keep
            // their positions.
            for (var i = 0; i < array.Length; i++) list.Add(WriteValue(array.GetValue(i), element, $"{at}[{i}]"));
            return list;
        }
        if (value is IList items && runtime.IsGenericType)
        {
            var element = runtime.GetGenericArguments()[0];
            var list = new JsonArray();
            for (var i = 0; i < items.Count; i++) list.Add(WriteValue(items[i], element, $"{at}[{i}]"));
            return list;
        }
        var obj = new JsonObject();
        // There is no default instance to compare with here, so each field is written, nulls and
        // zeros included.
        foreach (var field in ComponentRegistry.GetPlainFields(runtime))
        {
            obj[field.name] = WriteValue(field.GetValue(value), field.fieldType, $"{at}.{field.name}");
        }
        return obj;
    }

    private JsonNode? WriteReference(EngineObject target, string at)
    {
        // A component is located through its owning object; one that no longer has an owner is
        // treated like a target outside the tree.
        var obj = target as SceneObject ?? ((Component)target).SceneObjectOrNull;
        if (obj is null || !_paths.TryGetValue(obj, out var path))
        {
            Log.Warning($"Template \"{_name}\" at \"{at}\": \"{target.name}\" is outside the tree; the reference is not saved");
            return null;
        }
        var json = new JsonObject { ["$ref"] = path };
        if (target is Component component)
        {
            var type = component.GetType();
            json["component"] = ComponentRegistry.NameOf(type);
            // Tells apart several matching components on one object. The second of two
            // AudioSources gets "index": 1, while the first gets no key, so a missing index means
            // 0.
            var index = Array.IndexOf(obj.GetComponents(type), component);
            if (index > 0) json["index"] = index;
        }
        return json;
    }

    private JsonNode? WriteAsset(object asset, string at)
    {
        // Without a resolver the result is null as well, so each asset reference is then logged
        // and left empty.
        var reference = _resolver?.Describe(asset);
        if (reference is not { } r)
        {
            Log.Warning($"Template \"{_name}\" at \"{at}\": the {asset.GetType().Name} has no name to save; left empty");
            return null;
        }
        var json = new JsonObject { ["$asset"] = r.name };
        if (r.atlas is not null) json["atlas"] = r.atlas;
        return json;
    }

    private JsonObject WriteEvent(EngineEventBase engineEvent, string at)
    {
        var calls = new JsonArray();
        for (var i = 0; i < engineEvent.GetPersistentEventCount(); i++)
        {
            var call = engineEvent.GetPersistentCall(i);
            // The index in the log text counts the event's own calls. Once a call is dropped,
            // later ones move up in the file, so the two numberings can differ.
            var target = call.target is null ? null : WriteReference(call.target, $"{at}.calls[{i}]");
            if (target is null) continue;
            var json = new JsonObject { ["target"] = target, ["method"] = call.methodName };
            if (call.argument.Length > 0) json["argument"] = call.argument;
            calls.Add(json);
        }
        return new JsonObject { ["calls"] = calls };
    }

    // By name; a value without one (an undefined number, flags no names add up to) as its number, which reads back.
    private static JsonNode EnumValue(Enum e)
    {
        var name = e.ToString();
        // An enum member's name can't start with a digit or a minus sign, so the first character
        // shows whether ToString found a name.
        if (name.Length > 0 && (char.IsAsciiDigit(name[0]) || name[0] == '-'))
            return JsonValue.Create(Convert.ToDecimal(e, System.Globalization.CultureInfo.InvariantCulture));
        return JsonValue.Create(name);
    }

    /// <summary>
    /// Non-finite floats become strings, because the JSON writer rejects them as numbers. The float
    /// calls from WriteValue and Floats come through here, so vectors and colours get the same
    /// treatment.
    /// </summary>
    private static JsonNode Number(float f) =>
        float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private static JsonArray Floats(params float[] values)
    {
        var array = new JsonArray();
        foreach (var v in values) array.Add(Number(v));
        return array;
    }
}
