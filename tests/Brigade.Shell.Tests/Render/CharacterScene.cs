using Brigade.Platform;

namespace Brigade.Shell.Tests.Render;

/// <summary>
/// A headless map (orthographic camera at depth −10, 100 pixels per unit) and characters built the way the
/// templates build them: a root with a controller and a combiner, a child "object" holding one skeleton, and
/// skinned sprite-mesh pieces bound to some of its bones.
/// </summary>
internal sealed class CharacterScene : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Texture2D Atlas;

    public CharacterScene()
    {
        Host = new HeadlessHost(1334, 750);
        var o = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        o.transform.position = new Vector3(0, 0, -10);
        var camera = o.AddComponent<Camera>();
        camera.orthographicSize = 750 / 200f;
        Atlas = new Texture2D(64, 64, "atlas");
        Atlas.Fill(255, 255, 255, 255);
    }

    public DrawList List => RenderPipeline.drawList;

    public sealed class Character
    {
        public required SceneObject Root;
        public required SceneObjectController Controller;
        public required SkinnedMeshCombiner Combiner;
        public required Transform Object;
        public required List<Transform> Bones;
        public required List<SpriteMeshInstance> Pieces;
    }

    /// <summary>
    /// A character whose pieces use 2, 3, 1, … bones of one chain (piece i its own consecutive bones); a count
    /// of 0 makes an unskinned piece. Each piece is a strip of two vertices per bone row, rows weighted to
    /// their bone, the middle rows shared half and half with the next bone.
    /// </summary>
    public Character Build(string name, Vector3 position, params int[] bonesPerPiece)
    {
        var root = new SceneObject(name);
        root.transform.position = position;
        var controller = root.AddComponent<SceneObjectController>();
        var obj = new SceneObject(SceneObjectController.ObjectChildName);
        obj.transform.SetParent(root.transform, false);

        var bones = new List<Transform>();
        var parent = obj.transform;
        var total = bonesPerPiece.Sum();
        for (var i = 0; i < total; i++)
        {
            var bone = new SceneObject("bone" + i);
            bone.transform.SetParent(parent, false);
            bone.transform.localPosition = i == 0 ? new Vector3(0, 0.1f, 0) : new Vector3(0.05f, 0.2f, 0);
            bones.Add(bone.transform);
            parent = bone.transform;
        }

        var pieces = new List<SpriteMeshInstance>();
        var first = 0;
        for (var p = 0; p < bonesPerPiece.Length; p++)
        {
            var count = bonesPerPiece[p];
            var pieceObject = new SceneObject("piece" + p);
            pieceObject.SetActive(false);
            pieceObject.transform.SetParent(obj.transform, false);
            pieceObject.transform.localPosition = new Vector3(0.3f * p - 0.3f, 0.05f * p, 0);
            var piece = pieceObject.AddComponent<SpriteMeshInstance>();
            piece.spriteMesh = Strip(p, Math.Max(1, count));
            piece.sortingOrder = p;
            for (var b = 0; b < count; b++) piece.bones.Add(bones[first + b]);
            first += count;
            pieceObject.SetActive(true);
            pieces.Add(piece);
        }

        var combiner = root.AddComponent<SkinnedMeshCombiner>();
        combiner.contorller = controller;
        combiner.meshPieces = [.. pieces];
        return new Character
        {
            Root = root,
            Controller = controller,
            Combiner = combiner,
            Object = obj.transform,
            Bones = bones,
            Pieces = pieces,
        };
    }

    private SpriteMesh Strip(int index, int rows)
    {
        var sprite = Sprite.Create(Atlas, new Rect(index * 16 % 64, 0, 16, 16 * Math.Min(rows, 4)), new Vector2(0.5f, 0f), 100f, "piece" + index);
        var height = 0.16f * Math.Min(rows, 4);
        var vertices = new List<Vector2>();
        var weights = new List<BoneWeight>();
        for (var r = 0; r <= rows; r++)
        {
            var y = height * r / rows;
            vertices.Add(new Vector2(-0.08f, y));
            vertices.Add(new Vector2(0.08f, y));
            var bone = Math.Min(r, rows - 1);
            var w = r > 0 && r < rows ? new BoneWeight(r - 1, 0.5f, bone, 0.5f) : new BoneWeight(bone, 1f);
            weights.Add(w);
            weights.Add(w);
        }
        var triangles = new List<int>();
        for (var r = 0; r < rows; r++)
        {
            var a = 2 * r;
            triangles.AddRange([a, a + 2, a + 3, a + 3, a + 1, a]);
        }
        return new SpriteMesh { sprite = sprite, vertices = [.. vertices], triangles = [.. triangles], boneWeights = [.. weights] };
    }

    /// <summary>The screen positions of the renderer's entry in this frame's draw list (empty when it drew nothing).</summary>
    public List<Vector2> ScreenVertices(Renderer renderer)
    {
        var result = new List<Vector2>();
        foreach (ref readonly var c in List.commands)
        {
            if (c.kind != DrawCommandKind.Triangles || !ReferenceEquals(c.source, renderer)) continue;
            foreach (var v in List.VerticesOf(c)) result.Add(new Vector2(v.x, v.y));
        }
        return result;
    }

    public int TriangleEntries()
    {
        var n = 0;
        foreach (ref readonly var c in List.commands)
            if (c.kind == DrawCommandKind.Triangles) n++;
        return n;
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetRegistry.ResetAll();
    }
}
