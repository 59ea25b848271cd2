using Brigade.Platform.Core;

namespace Brigade.Platform.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public class MeshFilter : Component
{
    [SerializeField] private Mesh? _sharedMesh;
    private bool _own;

    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set { _sharedMesh = value; _own = false; }
    }

    /// <summary>This holder's own mesh: a copy of the shared one made on first use, or the mesh assigned here.</summary>
    public Mesh? mesh
    {
        get
        {
            if (!_own && _sharedMesh != null)
            {
                _sharedMesh = _sharedMesh.Copy(_sharedMesh.name + " Instance");
                _own = true;
            }
            return _sharedMesh;
        }
        set { _sharedMesh = value; _own = value != null; }
    }
}
