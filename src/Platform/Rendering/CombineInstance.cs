using Brigade.Platform.Math;

namespace Brigade.Platform.Rendering;

/// <summary>One mesh (one of its sub-meshes) to merge, with the matrix that places it in the result.</summary>
public struct CombineInstance
{
    public Mesh? mesh;
    public int subMeshIndex;
    public Matrix4x4 transform;

    public CombineInstance(Mesh mesh, Matrix4x4 transform, int subMeshIndex = 0)
    {
        this.mesh = mesh;
        this.transform = transform;
        this.subMeshIndex = subMeshIndex;
    }
}
