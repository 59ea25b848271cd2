/*
 * Builds scene pieces for benchmarks from the sample's own files. Templates are parsed from JSON
 * on each call, while the shared resolver turns the asset names it is asked for into sprites or
 * clips and keeps them for the whole process. The camera and ground helpers add objects to the
 * current scene, so a host is set up first, as TileMeshBench does. The triangle count reads the
 * global draw list, and so reflects the frame built last.
 */
using Brigade.Platform;
using Brigade.Shell;

namespace Brigade.Bench;

/// <summary>
/// The sample's character templates and clips read straight from sample/content, with sprites cut from one
/// plain texture at the sizes of the sample's images (as one atlas would give them).
/// </summary>
internal static class SampleCharacters
{
    /// <summary>
    /// The search runs once, when the class is initialised; a failure there surfaces as a
    /// TypeInitializationException around the one thrown below.
    /// </summary>
    private static readonly string Content = Path.Combine(FindRepository(), "sample", "content");

    public static readonly IAssetResolver Resolver = new ContentResolver();

    private static string FindRepository()
    {
        // Climbs from the build output folder, so the result does not depend on the working
        // directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brigade.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository (Brigade.sln) is not above " + AppContext.BaseDirectory);
    }

    public static Template Template(string name) =>
        Brigade.Platform.Assets.Template.Parse(File.ReadAllText(Path.Combine(Content, "prefabs", "characters", name + ".json")), name);

    public static void Camera()
    {
        var o = new SceneObject("Main Camera") { tag = Brigade.Platform.Rendering.Camera.MainCameraTag };
        o.transform.position = new Vector3(0, 0, -10);
        // Half the view height in units: on a 750-pixel-high screen 375 / 3.75 gives 100 pixels
        // per unit, matching the sprites' 100.
        o.AddComponent<Camera>().orthographicSize = 3.75f;
    }

    /// <summary>The sample's ground object: a mesh holder and renderer with a tile material, and its tile mesh.</summary>
    public static TileMesh Ground()
    {
        var o = new SceneObject("Ground");
        o.transform.position = new Vector3(-18.6f, 1.1f, 0);
        o.AddComponent<MeshFilter>();
        var texture = new Brigade.Platform.Rendering.Texture2D(64, 64, "ground_tile");
        texture.Fill(196, 148, 104, 255);
        o.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.spritesDefault, "ground") { mainTexture = texture };
        return o.AddComponent<TileMesh>();
    }

    public static int TriangleEntries()
    {
        var n = 0;
        foreach (ref readonly var c in RenderPipeline.drawList.commands)
            if (c.kind == DrawCommandKind.Triangles) n++;
        return n;
    }

    private sealed class ContentResolver : IAssetResolver
    {
        private readonly Brigade.Platform.Rendering.Texture2D _atlas = new(256, 256, "Restaurant");
        private readonly Dictionary<string, object> _cache = [];

        public ContentResolver() => _atlas.Fill(255, 255, 255, 255);

        public object? Resolve(Type assetType, AssetReference reference)
        {
            // The key is the name alone, without the type, so a sprite and a clip need different
            // names.
            if (_cache.TryGetValue(reference.name, out var cached)) return cached;
            object? asset = null;
            if (assetType == typeof(Sprite))
            {
                // The image is read only for its width and height; the sprite's pixels come from
                // the plain atlas, so sprites share one texture.
                var image = Brigade.Platform.Rendering.Texture2D.Load(Path.Combine(Content, "spriteatlas", "Restaurant", reference.name + ".png"));
                if (image != null) asset = Sprite.Create(_atlas, new Rect(0, 0, image.width, image.height), new Vector2(0.5f, 0.5f), 100f, reference.name);
            }
            else if (assetType == typeof(AnimationClip))
            {
                var file = Path.Combine(Content, "prefabs", "characters", reference.name + ".anim.json");
                if (File.Exists(file)) asset = AnimationClipJson.Parse(File.ReadAllText(file), reference.name);
            }
            // Misses are not stored: a name without a file is looked up on disk again at each
            // request and yields null.
            if (asset != null) _cache[reference.name] = asset;
            return asset;
        }

        public AssetReference? Describe(object asset) => null;
    }
}
