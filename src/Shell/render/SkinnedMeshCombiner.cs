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
            if (m_CachedSkinnedRenderer == null || m_CachedSkinnedRenderer.IsDestroyed)
            {
                SceneObject.AddComponent<SkinnedMeshRenderer>();
                m_CachedSkinnedRenderer = GetComponent<SkinnedMeshRenderer>();
            }
            return m_CachedSkinnedRenderer!;
        }
    }

    [LuaHidden]
    public MaterialPropertyBlock materialPropertyBlock => m_MaterialPropertyBlock ??= new MaterialPropertyBlock();

    protected override void Start() => MeshCombine();

    /// <summary>Builds the combined mesh from the pieces in their current pose and hides the pieces.</summary>
    public void MeshCombine()
    {
        if (StopCombiner) return;
        // Without pieces or a controller there is nothing sound to build: the object stays as it is.
        if (m_MeshPieces.Length == 0 || m_MeshPieces[0] == null)
        {
            Log.Error("SkinnedMeshCombiner on '" + Name + "': no mesh pieces; the pieces keep drawing themselves");
            return;
        }
        if (contorller == null || contorller.IsDestroyed)
        {
            Log.Error("SkinnedMeshCombiner on '" + Name + "': no SceneObjectController; the pieces keep drawing themselves");
            return;
        }

        var t = Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var scale = t.LocalScale;
        t.Position = Vector3.Zero;
        t.Rotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        try
        {
            var boneList = new List<Transform?>();
            var weights = new List<BoneWeight>();
            var entries = new List<CombineInstance>();

            foreach (var piece in m_MeshPieces)
                if (piece != null) piece.SceneObject.SetActive(true);

            var boneOffset = 0;
            foreach (var piece in m_MeshPieces)
            {
                var renderer = piece?.cachedSkinnedRenderer;
                if (piece == null || renderer == null) continue;
                foreach (var w in piece.sharedMesh?.BoneWeights ?? [])
                {
                    var shifted = w;
                    shifted.boneIndex0 += boneOffset;
                    shifted.boneIndex1 += boneOffset;
                    shifted.boneIndex2 += boneOffset;
                    shifted.boneIndex3 += boneOffset;
                    weights.Add(shifted);
                }
                var n = piece.bones.Count;
                boneList.AddRange(renderer.Bones);
                var baked = new Mesh(piece.Name + " (baked)");
                renderer.BakeMesh(baked);
                baked.Uv = piece.spriteMesh?.GetUv() ?? [];
                entries.Add(new CombineInstance(baked, renderer.LocalToWorldMatrix));
                renderer.SceneObject.SetActive(false);
                boneOffset += n;
            }

            var bindPoses = new Matrix4x4[boneList.Count];
            var ownWorldToLocal = t.WorldToLocalMatrix;
            for (var i = 0; i < boneList.Count; i++)
                bindPoses[i] = (boneList[i]?.WorldToLocalMatrix ?? Matrix4x4.Identity) * ownWorldToLocal;

            var combinedRenderer = cachedSkinnedRenderer;
            var combined = new Mesh(Name + " (combined)");
            combined.CombineMeshes(entries, mergeSubMeshes: true, useMatrices: true);
            combinedRenderer.SharedMesh = combined;
            combinedRenderer.Bones = [.. boneList];
            combined.BoneWeights = [.. weights];
            combined.BindPoses = bindPoses;
            combined.RecalculateBounds();
            combinedRenderer.SharedMaterials = m_MeshPieces[0]!.sharedMaterials;
            combinedRenderer.SortingOrder = SortingOrder + contorller.order;
        }
        finally
        {
            t.Position = position;
            t.Rotation = rotation;
            t.LocalScale = scale;
        }
    }

    protected override void OnWillRenderObject()
    {
        var renderer = cachedSkinnedRenderer;
        var block = materialPropertyBlock;
        var texture = m_MeshPieces.Length > 0 ? m_MeshPieces[0]?.spriteMesh?.sprite?.Texture : null;
        if (texture == null) return;
        // The renderer keeps a copy of the block: hand it over again only when the texture or the renderer changed.
        if (ReferenceEquals(texture, _boundTexture) && ReferenceEquals(renderer, _boundRenderer) && renderer.HasPropertyBlock) return;
        block.SetTexture(Material.MainTexProperty, texture);
        renderer.SetPropertyBlock(block);
        _boundTexture = texture;
        _boundRenderer = renderer;
    }

    public void SetSortLayer(string layerName) => cachedSkinnedRenderer.SortingLayerName = layerName;

    public void SetSortOrder(int order) => cachedSkinnedRenderer.SortingOrder = order + SortingOrder;

    public void SetAlpha(float alpha)
    {
        var material = cachedSkinnedRenderer.Material;
        if (material == null) return;
        var c = material.Color;
        material.Color = new Color(c.r, c.g, c.b, alpha);
    }

    internal static void Reset() => StopCombiner = false;
}
