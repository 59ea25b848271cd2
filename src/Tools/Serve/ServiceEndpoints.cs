using System.Text;
using System.Text.Json;
using Brigade.Platform;
using Microsoft.AspNetCore.Http;

namespace Brigade.Tools;

/// <summary>
/// The service answers of <c>brigade serve</c>:
/// <list type="bullet">
/// <item>POST "/collect" (with a collect file): the body, one JSON object of at most 64 KB, is appended to the file
/// as one compact line; 204 when kept, 400 for anything that is not a JSON object, 413 for a larger body.</item>
/// <item>GET "/me/friends" (with the Graph API): the sample's friends as <c>{"data":[{"id":…,"name":…},…]}</c>;
/// it needs a bearer access token (401 without one, as the real API refuses).</item>
/// <item>GET "/{id}/picture?type=square&amp;width=W&amp;height=H" (with the Graph API): a square JPEG picture for
/// the id (16 to 512 pixels, 128 by default); ids are letters and digits only.</item>
/// </list>
/// </summary>
internal sealed class ServiceEndpoints(ServeServices services)
{
    public const string CollectPath = "/collect";
    public const int MaxEventBytes = 64 * 1024;

    /// <summary>The friends the Graph API answers with.</summary>
    public static readonly (string Id, string Name)[] Friends =
    [
        ("1000000002", "Ada Baker"),
        ("1000000003", "Bruno Sauce"),
        ("1000000004", "Chloe Pastry"),
        ("1000000005", "Dev Grill"),
    ];

    private readonly object _fileGate = new();

    public bool Allows(HttpRequest request) =>
        services.CollectFile is not null && HttpMethods.IsPost(request.Method) && request.Path == CollectPath;

    /// <summary>Answers the request when it is one of the services' and returns true.</summary>
    public async Task<bool> TryAnswerAsync(HttpContext context)
    {
        var request = context.Request;
        if (Allows(request))
        {
            await CollectAsync(context);
            return true;
        }
        if (!services.Graph || !HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method)) return false;
        var path = request.Path.Value ?? "";
        if (path == "/me/friends")
        {
            await FriendsAsync(context);
            return true;
        }
        var parts = path.Split('/');
        if (parts.Length == 3 && parts[0].Length == 0 && parts[2] == "picture")
        {
            await PictureAsync(context, parts[1]);
            return true;
        }
        return false;
    }

    private async Task CollectAsync(HttpContext context)
    {
        var body = new MemoryStream();
        var buffer = new byte[8192];
        int read;
        while ((read = await context.Request.Body.ReadAsync(buffer, context.RequestAborted)) > 0)
        {
            if (body.Length + read > MaxEventBytes)
            {
                context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                return;
            }
            body.Write(buffer, 0, read);
        }
        string line;
        try
        {
            using var document = JsonDocument.Parse(body.ToArray());
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            // Written again compactly: whatever the client sent, the file gets exactly one line per event.
            line = JsonSerializer.Serialize(document.RootElement);
        }
        catch (JsonException)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        lock (_fileGate)
        {
            File.AppendAllText(services.CollectFile!, line + "\n", new UTF8Encoding(false));
        }
        context.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    private static async Task FriendsAsync(HttpContext context)
    {
        var auth = context.Request.Headers.Authorization.ToString();
        if (!auth.StartsWith("Bearer ", StringComparison.Ordinal) || auth.Length <= "Bearer ".Length)
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            await WriteJsonAsync(context, "{\"error\":{\"message\":\"An active access token must be used to query information about the current user.\",\"code\":2500}}");
            return;
        }
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray("data");
            foreach (var (id, name) in Friends)
            {
                json.WriteStartObject();
                json.WriteString("id", id);
                json.WriteString("name", name);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartObject("summary");
            json.WriteNumber("total_count", Friends.Length);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        await WriteJsonAsync(context, Encoding.UTF8.GetString(buffer.ToArray()));
    }

    private static async Task PictureAsync(HttpContext context, string id)
    {
        if (id.Length is 0 or > 64 || !id.All(char.IsAsciiLetterOrDigit))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await WriteJsonAsync(context, "{\"error\":{\"message\":\"Unsupported get request.\",\"code\":100}}");
            return;
        }
        var query = context.Request.Query;
        var width = Size(query["width"]);
        var height = Size(query["height"]);
        var size = Math.Min(width, height);
        var jpeg = Picture(id, size).EncodeToJPG();
        context.Response.ContentType = "image/jpeg";
        context.Response.ContentLength = jpeg.Length;
        if (HttpMethods.IsHead(context.Request.Method)) return;
        await context.Response.Body.WriteAsync(jpeg, context.RequestAborted);
    }

    private static int Size(string? text) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? Math.Clamp(n, 16, 512)
            : 128;

    /// <summary>A square picture for an id: a colour of its own, a lighter head and shoulders.</summary>
    internal static Texture2D Picture(string id, int size)
    {
        // FNV-1a, so ids that differ in one digit still get clearly different colours.
        var hash = 2166136261u;
        foreach (var c in id) hash = (hash ^ c) * 16777619u;
        hash ^= hash >> 13;
        var r = (byte)(60 + hash % 150);
        var g = (byte)(60 + (hash / 150) % 150);
        var b = (byte)(60 + (hash / 22500) % 150);
        var texture = new Texture2D(size, size, "picture " + id);
        texture.Fill(r, g, b, 255);
        var s = size / 128f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                float dx = x - size / 2f, headY = y - 78 * s, bodyY = y - 10 * s;
                var head = dx * dx + headY * headY <= 26 * s * 26 * s;
                var body = dx * dx / (44 * s * 44 * s) + bodyY * bodyY / (40 * s * 40 * s) <= 1;
                if (head || body) texture.SetPixelBytes(x, y, (byte)(r / 2 + 120), (byte)(g / 2 + 120), (byte)(b / 2 + 120), 255);
            }
        }
        texture.Apply();
        return texture;
    }

    private static async Task WriteJsonAsync(HttpContext context, string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = bytes.Length;
        if (HttpMethods.IsHead(context.Request.Method)) return;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }
}
