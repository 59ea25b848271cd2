using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.Rendering;

/// <summary>
/// One piece of a 2D skeletal character: draws its <see cref="SpriteMesh"/> with the sprite's texture, skinned
/// to <see cref="bones"/> by a <see cref="SkinnedMeshRenderer"/> on the same object (or, without bones, by a
/// mesh renderer at its own transform). Colour, sorting layer and order are the piece's own and reach its
/// renderer before the frame is drawn.
/// </summary>
public class SpriteMeshInstance : Component
{
    public SpriteMesh? spriteMesh;
    public Color color = Color.white;
    public string sortingLayerName = SortingLayer.DefaultName;
    public int sortingOrder;
    public List<Transform?> bones = [];
    public Material?[] sharedMaterials = [];

    private Renderer? _renderer;
    private Mesh? _mesh;
    private Matrix4x4[]? _bindPoses;
    private readonly MaterialPropertyBlock _block = new();
    private Color _appliedColor;
    private Texture? _appliedTexture;
    private Material?[]? _appliedMaterials;
    private bool _blockApplied;
    private bool _builtUnbound;

    /// <summary>The skinned-mesh renderer drawing this piece, or null when the piece has no bones.</summary>
    public SkinnedMeshRenderer? cachedSkinnedRenderer => cachedRenderer as SkinnedMeshRenderer;

    /// <summary>The renderer drawing this piece (skinned or plain), made on first use.</summary>
    public Renderer? cachedRenderer
    {
        get
        {
            if (_renderer == null || _renderer.isDestroyed) EnsureRenderer();
            return _renderer;
        }
    }

    /// <summary>The piece's mesh in bind pose, with its bone weights and bind poses (built on first use).</summary>
    public Mesh? sharedMesh
    {
        get
        {
            if (_mesh == null) UpdateCurrentMesh();
            return _mesh;
        }
    }

    public Material? sharedMaterial => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;

    private void EnsureRenderer()
    {
        if (bones.Count > 0)
        {
            _renderer = GetComponent<SkinnedMeshRenderer>() ?? sceneObject.AddComponent<SkinnedMeshRenderer>();
        }
        else
        {
            if (GetComponent<MeshFilter>() == null) sceneObject.AddComponent<MeshFilter>();
            _renderer = GetComponent<MeshRenderer>() ?? sceneObject.AddComponent<MeshRenderer>();
        }
    }

    protected override void Awake() => UpdateCurrentMesh();

    protected override void OnEnable() => ApplyRendererState();

    protected override void LateUpdate()
    {
        // A late sprite whose atlas arrived since the last build: build again with its picture.
        if (_builtUnbound && spriteMesh?.sprite is { } late && SpriteAtlasManager.Resolve(late)) UpdateCurrentMesh();
        ApplyRendererState();
    }

    /// <summary>
    /// Rebuilds the piece's mesh from its sprite mesh (vertices, texture coordinates from the sprite,
    /// triangles, weights, bind poses) and hands it to the renderer.
    /// </summary>
    public void UpdateCurrentMesh()
    {
        var data = spriteMesh;
        if (data == null) return;
        var s = data.sprite;
        if (s is { isBound: false }) SpriteAtlasManager.Resolve(s);
        _builtUnbound = s is { isBound: false };
        var local = data.GetVertices();
        var positions = new Vector3[local.Length];
        for (var i = 0; i < local.Length; i++) positions[i] = new Vector3(local[i].x, local[i].y, 0);
        _mesh ??= new Mesh(name);
        _mesh.Clear();
        _mesh.vertices = positions;
        _mesh.uv = data.GetUv();
        _mesh.triangles = data.GetTriangles();

        var renderer = cachedRenderer;
        if (renderer is SkinnedMeshRenderer skinned)
        {
            _mesh.boneWeights = data.GetBoneWeights();
            _mesh.bindPoses = BindPoses(data);
            skinned.sharedMesh = _mesh;
            skinned.bones = [.. bones];
        }
        else if (GetComponent<MeshFilter>() is { } filter)
        {
            filter.sharedMesh = _mesh;
        }
        _appliedMaterials = null;
        ApplyRendererState();
    }

    // Listed bind poses win; otherwise the bones' pose at the first build is the rest pose, kept for later rebuilds.
    private Matrix4x4[] BindPoses(SpriteMesh data)
    {
        if (data.bindPoses.Length == bones.Count) return data.bindPoses;
        if (_bindPoses != null && _bindPoses.Length == bones.Count) return _bindPoses;
        var own = transform.localToWorldMatrix;
        _bindPoses = new Matrix4x4[bones.Count];
        for (var i = 0; i < bones.Count; i++)
        {
            var bone = bones[i];
            _bindPoses[i] = bone != null ? bone.worldToLocalMatrix * own : Matrix4x4.identity;
        }
        return _bindPoses;
    }

    /// <summary>Hands colour, sorting, materials and the sprite's texture to the renderer, changing only what changed.</summary>
    private void ApplyRendererState()
    {
        var renderer = cachedRenderer;
        if (renderer == null) return;
        renderer.sortingOrder = sortingOrder;
        if (!ReferenceEquals(renderer.sortingLayerName, sortingLayerName)) renderer.sortingLayerName = sortingLayerName;
        if (!ReferenceEquals(sharedMaterials, _appliedMaterials))
        {
            renderer.sharedMaterials = sharedMaterials;
            _appliedMaterials = sharedMaterials;
            _blockApplied = false;
        }
        var first = sharedMaterial;
        var texture = spriteMesh?.sprite?.texture;
        var tint = (first?.color ?? Color.white) * color;
        if (_blockApplied && tint == _appliedColor && ReferenceEquals(texture, _appliedTexture)) return;
        _block.Clear();
        _block.SetColor(Material.ColorProperty, tint);
        if (texture != null) _block.SetTexture(Material.MainTexProperty, texture);
        renderer.SetPropertyBlock(_block);
        _appliedColor = tint;
        _appliedTexture = texture;
        _blockApplied = true;
    }
}
