namespace Brigade.Platform;

/// <summary>
/// Draws a mesh deformed by bone transforms, skinned on the CPU: each vertex moves by
/// Σ weight × bone.localToWorld × bindPose. Without bones (or without skinning data) it draws like a mesh
/// renderer, at its own transform.
/// </summary>
public class SkinnedMeshRenderer : Renderer
{
    [SerializeField] private Mesh? sharedMesh;
    [SerializeField] private Transform?[] bones = [];
    [SerializeField] private Transform? rootBone;
    private Vector3[] _skinned = [];
    private Matrix4x4[] _boneMatrices = [];

    protected override Material DefaultMaterial() => BuiltInMaterials.MeshDefault;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set { sharedMesh = value; Warned = false; }
    }

    public Transform?[] Bones
    {
        get => (Transform?[])bones.Clone();
        set => bones = (Transform?[])(value ?? []).Clone();
    }

    public int BoneCount => bones.Length;

    public Transform? RootBone { get => rootBone; set => rootBone = value; }

    private bool IsSkinned(Mesh mesh) =>
        bones.Length > 0 && mesh.BoneWeightsView.Length == mesh.VertexCount && mesh.BindPosesView.Length >= 1;

    /// <summary>
    /// Current vertex positions in world space (skinned when there are bones). The span is valid until the
    /// next call.
    /// </summary>
    private ReadOnlySpan<Vector3> WorldVertices(Mesh mesh)
    {
        var source = mesh.VerticesView;
        if (_skinned.Length != source.Length) _skinned = new Vector3[source.Length];
        if (IsSkinned(mesh))
        {
            var poses = mesh.BindPosesView;
            if (_boneMatrices.Length != bones.Length) _boneMatrices = new Matrix4x4[bones.Length];
            var own = LocalToWorldMatrix;
            for (var i = 0; i < bones.Length; i++)
            {
                var bone = bones[i];
                // A missing bone or bind pose holds its vertices at the renderer's transform.
                _boneMatrices[i] = bone != null && !bone.IsDestroyed && i < poses.Length ? bone.LocalToWorldMatrix * poses[i] : own;
            }
            Skinning.Skin(source, mesh.BoneWeightsView, _boneMatrices, _skinned);
        }
        else
        {
            var m = LocalToWorldMatrix;
            for (var i = 0; i < source.Length; i++) _skinned[i] = m.MultiplyPoint3x4(source[i]);
        }
        return _skinned;
    }

    /// <summary>
    /// Writes the current deformed shape into <paramref name="mesh"/>, in this renderer's local space: vertices,
    /// uv, colours and triangles (no skinning data, the result is plain geometry).
    /// </summary>
    public void BakeMesh(Mesh mesh)
    {
        var source = sharedMesh;
        if (source == null)
        {
            mesh.Clear();
            return;
        }
        var world = WorldVertices(source);
        var toLocal = WorldToLocalMatrix;
        var local = new Vector3[world.Length];
        for (var i = 0; i < world.Length; i++) local[i] = toLocal.MultiplyPoint3x4(world[i]);
        mesh.Clear();
        mesh.Vertices = local;
        mesh.Uv = source.Uv;
        mesh.Colors = source.Colors;
        mesh.SubMeshCount = source.SubMeshCount;
        for (var s = 0; s < source.SubMeshCount; s++) mesh.SetTriangles(source.GetTriangles(s), s);
        mesh.RecalculateBounds();
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = sharedMesh;
            if (mesh == null || mesh.VertexCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var world = WorldVertices(mesh);
            var b = new Bounds(world[0], Vector3.Zero);
            foreach (var v in world) b.Encapsulate(v);
            return b;
        }
    }

    internal override void Draw(ref RenderContext context)
    {
        var mesh = sharedMesh;
        if (mesh == null || mesh.VertexCount == 0 || !MeshDrawing.IsDrawable(mesh, this)) return;
        var world = WorldVertices(mesh);
        MeshDrawing.Emit(ref context, this, mesh, world, context.Projection.WorldToCamera);
    }
}
