/*
 * Feeds the mesh of the object's MeshFilter to MeshDrawing, once per Draw call, and reports its
 * world bounds. Both go through CurrentMesh, which looks the filter up again when none is cached
 * or the cached one is destroyed.
 */
using Brigade.Platform.Math;

namespace Brigade.Platform.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object; sub-mesh i uses material i.</summary>
public class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    protected override Material DefaultMaterial() => BuiltInMaterials.meshDefault;

    private Mesh? CurrentMesh
    {
        get
        {
            if (_filter == null || _filter.isDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter?.sharedMesh;
        }
    }

    public override Bounds bounds
    {
        get
        {
            var mesh = CurrentMesh;
            if (mesh == null) return new Bounds(transform.position, Vector3.zero);
            return mesh.bounds.Transformed(localToWorldMatrix);
        }
    }

    internal override void Draw(ref RenderContext context)
    {
        var mesh = CurrentMesh;
        if (mesh == null || mesh.vertexCount == 0 || !MeshDrawing.IsDrawable(mesh, this)) return;
        // The right-hand matrix applies first: mesh to world, then world to camera.
        var toCamera = context.Projection.worldToCamera * localToWorldMatrix;
        MeshDrawing.Emit(ref context, this, mesh, mesh.VerticesView, toCamera);
    }
}
