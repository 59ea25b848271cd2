/*
 * Turns JSON text into an AnimationClip and a clip back into JSON. Parse reads the header, the
 * curves and then the events, taking strings through Str and numbers through Num, while ParseKeys
 * builds each curve. ToJson writes what Parse can read: PropertyName gives names that
 * AnimatedPropertyNames.TryParse accepts, and Val writes infinite slopes as huge numbers that
 * Tangent turns back. The class keeps no state; component type names are resolved both ways by
 * ComponentRegistry.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brigade.Platform.Core;

namespace Brigade.Platform.Animation;

/// <summary>
/// Clips as JSON, the form they are shipped in beside templates:
/// <code>
/// { "name": "fadeIn", "wrapMode": "Once", "length": 0.3,
///   "curves": [ { "path": "Panel", "type": "Image", "property": "color.a",
///                 "keys": [[0, 0], [0.3, 1]], "interpolation": "linear" } ],
///   "events": [ { "time": 0.3, "function": "OnAniminKeyEvent", "parameter": "FadeInEnd" } ] }
/// </code>
/// Keys are [time, value] (joined as "interpolation" says: "linear" (default), "smooth" or "constant") or
/// [time, value, in tangent, out tangent]. "path" (default: the animated object), "type" (a component type,
/// for colour curves) and "length" (default: the last key or event) may be left out.
/// </summary>
public static class AnimationClipJson
{
    /// <summary>Reads a clip; a malformed one throws <see cref="FormatException"/> naming the clip and the place.</summary>
    public static AnimationClip Parse(string json, string fallbackName = "")
    {
        // Valid JSON that is not an object, such as an array or null, gives null from the cast and
        // throws FormatException directly, which the JsonException handler lets through unchanged.
        JsonObject root;
        try
        {
            // Duplicate keys are refused while parsing: the tree would otherwise throw on first access, past this check.
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                   ?? throw new FormatException($"Clip '{fallbackName}': not a JSON object");
        }
        catch (JsonException ex)
        {
            // The clip's own name has not been read yet, so errors up to here can only give the
            // fallback name.
            throw new FormatException($"Clip '{fallbackName}': {ex.Message}", ex);
        }
        // A name that is missing or not a string gives way to the fallback, but an empty string is
        // kept.
        var name = Str(root["name"]) ?? fallbackName;
        var clip = new AnimationClip(name);
        if (root["wrapMode"] is { } wm)
        {
            // Case is ignored, so "once" works as well as "Once". A JSON number fails here,
            // because Str gives null for it; a JSON null counts as left out.
            if (!Enum.TryParse<WrapMode>(Str(wm), true, out var mode))
                throw new FormatException($"Clip '{name}': unknown wrap mode '{wm}'");
            clip.wrapMode = mode;
        }
        if (root["frameRate"] is { } fr) clip.frameRate = Num(fr, name, "frameRate");
        // A value that is not an array is passed over just like a missing one; errors are raised
        // only for the entries inside an array.
        if (root["curves"] is JsonArray curves)
        {
            for (var i = 0; i < curves.Count; i++)
            {
                var where = $"curves[{i}]";
                if (curves[i] is not JsonObject c) throw new FormatException($"Clip '{name}': {where} is not an object");
                var path = Str(c["path"]) ?? "";
                var propertyName = Str(c["property"]) ?? throw new FormatException($"Clip '{name}': {where} has no property");
                if (!AnimatedPropertyNames.TryParse(propertyName, out var property))
                    throw new FormatException($"Clip '{name}': {where} animates unknown property '{propertyName}'");
                Type? type = null;
                // Without a type string the curve is stored with a null component type. A name the
                // registry does not know throws, so a misspelt type shows up at load time.
                if (Str(c["type"]) is { } typeName)
                {
                    type = ComponentRegistry.FindType(typeName)
                           ?? throw new FormatException($"Clip '{name}': {where} names unknown component type '{typeName}'");
                }
                var interpolation = Str(c["interpolation"]) ?? "linear";
                // SetCurve replaces a curve with the same path, type and property, so the later of
                // two such entries wins. Missing keys arrive in ParseKeys as null and are refused
                // there.
                clip.SetCurve(path, type, property, ParseKeys(c["keys"] as JsonArray, interpolation, name, where));
            }
        }
        if (root["events"] is JsonArray events)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var where = $"events[{i}]";
                if (events[i] is not JsonObject e) throw new FormatException($"Clip '{name}': {where} is not an object");
                var function = Str(e["function"]);
                if (string.IsNullOrEmpty(function)) throw new FormatException($"Clip '{name}': {where} has no function");
                // A missing time reaches Num as null and throws, while a missing parameter becomes
                // an empty string. AddEvent sorts by time, so the JSON may list events in another
                // order.
                clip.AddEvent(new AnimationEvent(Num(e["time"], name, where + ".time"), function, Str(e["parameter"]) ?? ""));
            }
        }
        // Setting length pins it. Left unset, the clip works it out from its last key or event
        // whenever it is read: keys ending at 0.3 and an event at 0.5 give 0.5.
        if (root["length"] is { } len) clip.length = Num(len, name, "length");
        return clip;
    }

    private static AnimationCurve ParseKeys(JsonArray? keys, string interpolation, string clip, string where)
    {
        if (keys == null || keys.Count == 0) throw new FormatException($"Clip '{clip}': {where} has no keys");
        // Both forms are filled in one pass, because only after the last key is it known which one
        // applies. Entries of full stay at their default for keys of two numbers, so it may be
        // used only while allFull holds.
        var plain = new (float time, float value)[keys.Count];
        var full = new Keyframe[keys.Count];
        var allFull = true;
        for (var k = 0; k < keys.Count; k++)
        {
            if (keys[k] is not JsonArray key || (key.Count != 2 && key.Count != 4))
                throw new FormatException($"Clip '{clip}': {where}.keys[{k}] must be [time, value] or [time, value, in, out]");
            var t = Num(key[0], clip, $"{where}.keys[{k}]");
            var v = Num(key[1], clip, $"{where}.keys[{k}]");
            plain[k] = (t, v);
            if (key.Count == 4) full[k] = new Keyframe(t, v, Tangent(Num(key[2], clip, where)), Tangent(Num(key[3], clip, where)));
            else allFull = false;
        }
        // Tangents count only when all keys have them; then interpolation is not even looked at.
        // With [[0, 0, 1, 1], [0.3, 1]] the second key clears allFull, the first key's tangents
        // are dropped, and the default "linear" draws a straight line from 0 to 1.
        if (allFull) return new AnimationCurve(full);
        return interpolation.ToLowerInvariant() switch
        {
            "linear" => AnimationCurve.Polyline(plain),
            "constant" or "step" => AnimationCurve.Stepped(plain),
            "smooth" => new AnimationCurve(plain.Select(p => new Keyframe(p.time, p.value)).ToArray()),
            _ => throw new FormatException($"Clip '{clip}': {where} has unknown interpolation '{interpolation}'"),
        };
    }

    /// <summary>Writes a clip in the same form (keys with their tangents).</summary>
    public static string ToJson(AnimationClip clip)
    {
        var curves = new JsonArray();
        foreach (var c in clip.curves)
        {
            var keys = new JsonArray();
            // Each key gets four numbers, so Parse takes its tangent path and no "interpolation"
            // has to be written.
            foreach (var k in c.curve.keys) keys.Add(new JsonArray(Val(k.time), Val(k.value), Val(k.inTangent), Val(k.outTangent)));
            var o = new JsonObject { ["path"] = c.path, ["property"] = PropertyName(c.property), ["keys"] = keys };
            // Left out when null, which Parse reads back as null.
            if (c.componentType != null) o["type"] = ComponentRegistry.NameOf(c.componentType);
            curves.Add(o);
        }
        var events = new JsonArray();
        foreach (var e in clip.EventList)
            events.Add(new JsonObject { ["time"] = e.time, ["function"] = e.functionName, ["parameter"] = e.stringParameter });
        // The length written is the current one, even if it was only worked out from the keys, so
        // a clip read back from this has it pinned.
        var root = new JsonObject
        {
            ["name"] = clip.name,
            ["wrapMode"] = clip.wrapMode.ToString(),
            ["frameRate"] = clip.frameRate,
            ["length"] = clip.length,
            ["curves"] = curves,
            ["events"] = events,
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    // Infinite tangents (stepped keys) have no JSON number; a very large slope steps the same way.
    private static JsonNode Val(float f) => JsonValue.Create(float.IsPositiveInfinity(f) ? float.MaxValue : float.IsNegativeInfinity(f) ? -float.MaxValue : f);

    /// <summary>
    /// Each name must lead TryParse back to the same member: "localEulerAngles.x" becomes head
    /// "localeulerangles" with axis "x", which is LocalRotationX. The last arm serves Active, so a
    /// new enum member needs an arm of its own or it would be written as "isActive".
    /// </summary>
    private static string PropertyName(AnimatedProperty p) => p switch
    {
        AnimatedProperty.LocalPositionX => "localPosition.x",
        AnimatedProperty.LocalPositionY => "localPosition.y",
        AnimatedProperty.LocalPositionZ => "localPosition.z",
        AnimatedProperty.LocalRotationX => "localEulerAngles.x",
        AnimatedProperty.LocalRotationY => "localEulerAngles.y",
        AnimatedProperty.LocalRotationZ => "localEulerAngles.z",
        AnimatedProperty.LocalScaleX => "localScale.x",
        AnimatedProperty.LocalScaleY => "localScale.y",
        AnimatedProperty.LocalScaleZ => "localScale.z",
        AnimatedProperty.AnchoredPositionX => "anchoredPosition.x",
        AnimatedProperty.AnchoredPositionY => "anchoredPosition.y",
        AnimatedProperty.SizeDeltaX => "sizeDelta.x",
        AnimatedProperty.SizeDeltaY => "sizeDelta.y",
        AnimatedProperty.ColorR => "color.r",
        AnimatedProperty.ColorG => "color.g",
        AnimatedProperty.ColorB => "color.b",
        AnimatedProperty.ColorA => "color.a",
        _ => "isActive",
    };

    // The largest floats stand for the infinite slopes of stepped keys.
    private static float Tangent(float f) => f >= 1e30f ? float.PositiveInfinity : f <= -1e30f ? float.NegativeInfinity : f;

    /// <summary>
    /// Null stands for a missing node as well as for a number, boolean, array or object; the caller
    /// decides whether that means a default or an error.
    /// </summary>
    private static string? Str(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>
    /// Accepts a JSON number or a string holding one, and throws for the rest, a missing node
    /// included. The invariant culture makes "0.3" read the same on a machine whose decimal sign is
    /// a comma.
    /// </summary>
    private static float Num(JsonNode? n, string clip, string where)
    {
        if (n is JsonValue v)
        {
            if (v.TryGetValue<double>(out var d)) return (float)d;
            if (v.TryGetValue<string>(out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
        }
        throw new FormatException($"Clip '{clip}': {where} needs a number");
    }
}
