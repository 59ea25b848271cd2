namespace Brigade.Platform;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public class MeshFilter : Component
{
    [SerializeField] private Mesh? sharedMesh;
    private bool _own;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set { sharedMesh = value; _own = false; }
    }

    /// <summary>This holder's own mesh: a copy of the shared one made on first use, or the mesh assigned here.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (!_own && sharedMesh != null)
            {
                sharedMesh = sharedMesh.Copy(sharedMesh.Name + " Instance");
                _own = true;
            }
            return sharedMesh;
        }
        set { sharedMesh = value; _own = value != null; }
    }
}
