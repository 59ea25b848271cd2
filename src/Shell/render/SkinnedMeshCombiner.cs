using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Bakes the skinned sprite-mesh pieces of a character into one skinned mesh, drawn by one renderer on this
/// object and bound to the same bones, once before the first frame; the pieces are hidden. The skeleton keeps
/// deforming the combined mesh. Order, layer and opacity come down from the object's
/// <see cref="SceneObjectController"/>. Only the first piece's texture is bound, so the pieces share one.
/// </summary>
[LuaCallable]
public class SkinnedMeshCombiner : Component
{
    static SkinnedMeshCombiner() => ResetRegistry.Register(Reset);

    /// <summary>While true, combining is skipped and the pieces keep drawing themselves.</summary>
    public static bool StopCombiner;

    public int SortingOrder;
    public SceneObjectController? contorller;
    [SerializeField] private SpriteMeshInstance?[] m_MeshPieces = [];
    private SkinnedMeshRenderer? m_CachedSkinnedRenderer;
    private MaterialPropertyBlock? m_MaterialPropertyBlock;
    private Texture? _boundTexture;
    private Renderer? _boundRenderer;

    public SpriteMeshInstance?[] meshPieces
    {
        get => m_MeshPieces;
        set => m_MeshPieces = value ?? [];
    }

    public SkinnedMeshRenderer cachedSkinnedRenderer
    {
        get
        {
            if (m_CachedSkinnedRenderer == null || m_CachedSkinnedRenderer.isDestroyed)
            {
                sceneObject.AddComponent<SkinnedMeshRenderer>();
                m_CachedSkinnedRenderer = GetComponent<SkinnedMeshRenderer>();
            }
            return m_CachedSkinnedRenderer!;
        }
    }

    public MaterialPropertyBlock materialPropertyBlock => m_MaterialPropertyBlock ??= new MaterialPropertyBlock();

    protected override void Start() => MeshCombine();

    /// <summary>Builds the combined mesh from the pieces in their current pose and hides the pieces.</summary>
    public void MeshCombine()
    {
        if (StopCombiner) return;
        // Without pieces or a controller there is nothing sound to build: the object stays as it is.
        if (m_MeshPieces.Length == 0 || m_MeshPieces[0] == null)
        {
            Log.Error("SkinnedMeshCombiner on '" + name + "': no mesh pieces; the pieces keep drawing themselves");
            return;
        }
        if (contorller == null || contorller.isDestroyed)
        {
            Log.Error("SkinnedMeshCombiner on '" + name + "': no SceneObjectController; the pieces keep drawing themselves");
            return;
        }

        var t = transform;
        var position = t.position;
        var rotation = t.rotation;
        var scale = t.localScale;
        t.position = Vector3.zero;
        t.rotation = Quaternion.identity;
        t.localScale = Vector3.one;
        try
        {
            var boneList = new List<Transform?>();
            var weights = new List<BoneWeight>();
            var entries = new List<CombineInstance>();

            foreach (var piece in m_MeshPieces)
                if (piece != null) piece.sceneObject.SetActive(true);

            var boneOffset = 0;
            foreach (var piece in m_MeshPieces)
            {
                var renderer = piece?.cachedSkinnedRenderer;
                if (piece == null || renderer == null) continue;
                foreach (var w in piece.sharedMesh?.boneWeights ?? [])
                {
                    var shifted = w;
                    shifted.boneIndex0 += boneOffset;
                    shifted.boneIndex1 += boneOffset;
                    shifted.boneIndex2 += boneOffset;
                    shifted.boneIndex3 += boneOffset;
                    weights.Add(shifted);
                }
                var n = piece.bones.Count;
                boneList.AddRange(renderer.bones);
                var baked = new Mesh(piece.name + " (baked)");
                renderer.BakeMesh(baked);
                baked.uv = piece.spriteMesh?.GetUv() ?? [];
                entries.Add(new CombineInstance(baked, renderer.localToWorldMatrix));
                renderer.sceneObject.SetActive(false);
                boneOffset += n;
            }

            var bindPoses = new Matrix4x4[boneList.Count];
            var ownWorldToLocal = t.worldToLocalMatrix;
            for (var i = 0; i < boneList.Count; i++)
                bindPoses[i] = (boneList[i]?.worldToLocalMatrix ?? Matrix4x4.identity) * ownWorldToLocal;

            var combinedRenderer = cachedSkinnedRenderer;
            var combined = new Mesh(name + " (combined)");
            combined.CombineMeshes(entries, mergeSubMeshes: true, useMatrices: true);
            combinedRenderer.sharedMesh = combined;
            combinedRenderer.bones = [.. boneList];
            combined.boneWeights = [.. weights];
            combined.bindPoses = bindPoses;
            combined.RecalculateBounds();
            combinedRenderer.sharedMaterials = m_MeshPieces[0]!.sharedMaterials;
            combinedRenderer.sortingOrder = SortingOrder + contorller.order;
        }
        finally
        {
            t.position = position;
            t.rotation = rotation;
            t.localScale = scale;
        }
    }

    protected override void OnWillRenderObject()
    {
        var renderer = cachedSkinnedRenderer;
        var block = materialPropertyBlock;
        var texture = m_MeshPieces.Length > 0 ? m_MeshPieces[0]?.spriteMesh?.sprite?.texture : null;
        if (texture == null) return;
        // The renderer keeps a copy of the block: hand it over again only when the texture or the renderer changed.
        if (ReferenceEquals(texture, _boundTexture) && ReferenceEquals(renderer, _boundRenderer) && renderer.hasPropertyBlock) return;
        block.SetTexture(Material.MainTexProperty, texture);
        renderer.SetPropertyBlock(block);
        _boundTexture = texture;
        _boundRenderer = renderer;
    }

    public void SetSortLayer(string layerName) => cachedSkinnedRenderer.sortingLayerName = layerName;

    public void SetSortOrder(int order) => cachedSkinnedRenderer.sortingOrder = order + SortingOrder;

    public void SetAlpha(float alpha)
    {
        var material = cachedSkinnedRenderer.material;
        if (material == null) return;
        var c = material.color;
        material.color = new Color(c.r, c.g, c.b, alpha);
    }

    internal static void Reset() => StopCombiner = false;
}
