using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.Rendering;

/// <summary>
/// Draws a mesh deformed by bone transforms, skinned on the CPU: each vertex moves by
/// Σ weight × bone.localToWorld × bindPose. Without bones (or without skinning data) it draws like a mesh
/// renderer, at its own transform.
/// </summary>
public class SkinnedMeshRenderer : Renderer
{
    [SerializeField] private Mesh? _sharedMesh;
    [SerializeField] private Transform?[] _bones = [];
    [SerializeField] private Transform? _rootBone;
    private Vector3[] _skinned = [];
    private Matrix4x4[] _boneMatrices = [];

    protected override Material DefaultMaterial() => BuiltInMaterials.meshDefault;

    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set { _sharedMesh = value; Warned = false; }
    }

    public Transform?[] bones
    {
        get => (Transform?[])_bones.Clone();
        set => _bones = (Transform?[])(value ?? []).Clone();
    }

    public int boneCount => _bones.Length;

    public Transform? rootBone { get => _rootBone; set => _rootBone = value; }

    private bool IsSkinned(Mesh mesh) =>
        _bones.Length > 0 && mesh.BoneWeightsView.Length == mesh.vertexCount && mesh.BindPosesView.Length >= 1;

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
            if (_boneMatrices.Length != _bones.Length) _boneMatrices = new Matrix4x4[_bones.Length];
            var own = localToWorldMatrix;
            for (var i = 0; i < _bones.Length; i++)
            {
                var bone = _bones[i];
                // A missing bone or bind pose holds its vertices at the renderer's transform.
                _boneMatrices[i] = bone != null && !bone.isDestroyed && i < poses.Length ? bone.localToWorldMatrix * poses[i] : own;
            }
            Skinning.Skin(source, mesh.BoneWeightsView, _boneMatrices, _skinned);
        }
        else
        {
            var m = localToWorldMatrix;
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
        var source = _sharedMesh;
        if (source == null)
        {
            mesh.Clear();
            return;
        }
        var world = WorldVertices(source);
        var toLocal = worldToLocalMatrix;
        var local = new Vector3[world.Length];
        for (var i = 0; i < world.Length; i++) local[i] = toLocal.MultiplyPoint3x4(world[i]);
        mesh.Clear();
        mesh.vertices = local;
        mesh.uv = source.uv;
        mesh.colors = source.colors;
        mesh.subMeshCount = source.subMeshCount;
        for (var s = 0; s < source.subMeshCount; s++) mesh.SetTriangles(source.GetTriangles(s), s);
        mesh.RecalculateBounds();
    }

    public override Bounds bounds
    {
        get
        {
            var mesh = _sharedMesh;
            if (mesh == null || mesh.vertexCount == 0) return new Bounds(transform.position, Vector3.zero);
            var world = WorldVertices(mesh);
            var b = new Bounds(world[0], Vector3.zero);
            foreach (var v in world) b.Encapsulate(v);
            return b;
        }
    }

    internal override void Draw(ref RenderContext context)
    {
        var mesh = _sharedMesh;
        if (mesh == null || mesh.vertexCount == 0 || !MeshDrawing.IsDrawable(mesh, this)) return;
        var world = WorldVertices(mesh);
        MeshDrawing.Emit(ref context, this, mesh, world, context.Projection.worldToCamera);
    }
}
