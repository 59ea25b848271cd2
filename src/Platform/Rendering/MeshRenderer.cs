namespace Brigade.Platform;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object; sub-mesh i uses material i.</summary>
public class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    protected override Material DefaultMaterial() => BuiltInMaterials.MeshDefault;

    private Mesh? CurrentMesh
    {
        get
        {
            if (_filter == null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter?.SharedMesh;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = CurrentMesh;
            if (mesh == null) return new Bounds(Transform.Position, Vector3.Zero);
            return TransformBounds(mesh.Bounds, LocalToWorldMatrix);
        }
    }

    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var min = local.Min;
        var max = local.Max;
        var result = new Bounds(m.MultiplyPoint3x4(min), Vector3.Zero);
        for (var i = 1; i < 8; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? max.x : min.x, (i & 2) != 0 ? max.y : min.y, (i & 4) != 0 ? max.z : min.z);
            result.Encapsulate(m.MultiplyPoint3x4(corner));
        }
        return result;
    }

    internal override void Draw(ref RenderContext context)
    {
        var mesh = CurrentMesh;
        if (mesh == null || mesh.VertexCount == 0 || !MeshDrawing.IsDrawable(mesh, this)) return;
        var toCamera = context.Projection.WorldToCamera * LocalToWorldMatrix;
        MeshDrawing.Emit(ref context, this, mesh, mesh.VerticesView, toCamera);
    }
}
