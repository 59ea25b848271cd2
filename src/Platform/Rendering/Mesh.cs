using Brigade.Platform.Math;

namespace Brigade.Platform.Rendering;

/// <summary>
/// Triangle geometry: vertices with optional texture coordinates (v up), colours and skinning records, and one
/// or more sub-meshes of triangle indices. Array properties hand out copies and take copies, so a caller's
/// arrays never alias the mesh; <see cref="version"/> moves with every change.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private BoneWeight[] _boneWeights = [];
    private Matrix4x4[] _bindPoses = [];
    private readonly List<int[]> _subMeshes = [[]];

    public Mesh(string name = "") => this.name = name;

    // Renderers validate a mesh once per version (see MeshDrawing).
    internal int CheckedVersion = -1;
    internal bool Invalid;

    public string name { get; set; }
    public int version { get; private set; }
    public Bounds bounds { get; set; }

    public int vertexCount => _vertices.Length;

    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set { _vertices = (Vector3[])(value ?? []).Clone(); version++; }
    }

    /// <summary>Texture coordinates, one per vertex (empty: none).</summary>
    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set { _uv = (Vector2[])(value ?? []).Clone(); version++; }
    }

    /// <summary>Vertex colours, one per vertex (empty: white).</summary>
    public Color[] colors
    {
        get => (Color[])_colors.Clone();
        set { _colors = (Color[])(value ?? []).Clone(); version++; }
    }

    public BoneWeight[] boneWeights
    {
        get => (BoneWeight[])_boneWeights.Clone();
        set { _boneWeights = (BoneWeight[])(value ?? []).Clone(); version++; }
    }

    /// <summary>Per bone, the matrix from the mesh's space into the bone's space at bind time.</summary>
    public Matrix4x4[] bindPoses
    {
        get => (Matrix4x4[])_bindPoses.Clone();
        set { _bindPoses = (Matrix4x4[])(value ?? []).Clone(); version++; }
    }

    /// <summary>All triangles of all sub-meshes, in sub-mesh order. Setting them also recalculates the bounds.</summary>
    public int[] triangles
    {
        get => _subMeshes.SelectMany(t => t).ToArray();
        set
        {
            _subMeshes.Clear();
            _subMeshes.Add((int[])(value ?? []).Clone());
            RecalculateBounds();
            version++;
        }
    }

    public int subMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            value = System.Math.Max(1, value);
            while (_subMeshes.Count < value) _subMeshes.Add([]);
            if (_subMeshes.Count > value) _subMeshes.RemoveRange(value, _subMeshes.Count - value);
            version++;
        }
    }

    public int[] GetTriangles(int subMesh) =>
        subMesh >= 0 && subMesh < _subMeshes.Count ? (int[])_subMeshes[subMesh].Clone() : [];

    /// <summary>Sets one sub-mesh's triangles; with <paramref name="calculateBounds"/> the bounds follow the vertices.</summary>
    public void SetTriangles(int[] triangles, int subMesh, bool calculateBounds = true)
    {
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh));
        if (subMesh >= _subMeshes.Count) subMeshCount = subMesh + 1;
        _subMeshes[subMesh] = (int[])(triangles ?? []).Clone();
        if (calculateBounds) RecalculateBounds();
        version++;
    }

    // Read-only views for the renderers, which must not copy every frame.
    internal ReadOnlySpan<Vector3> VerticesView => _vertices;
    internal ReadOnlySpan<Vector2> UvView => _uv;
    internal ReadOnlySpan<Color> ColorsView => _colors;
    internal ReadOnlySpan<BoneWeight> BoneWeightsView => _boneWeights;
    internal ReadOnlySpan<Matrix4x4> BindPosesView => _bindPoses;
    internal ReadOnlySpan<int> TrianglesView(int subMesh) => _subMeshes[subMesh];
    internal int TotalIndexCount { get { var n = 0; foreach (var t in _subMeshes) n += t.Length; return n; } }

    public void Clear()
    {
        _vertices = [];
        _uv = [];
        _colors = [];
        _boneWeights = [];
        _bindPoses = [];
        _subMeshes.Clear();
        _subMeshes.Add([]);
        bounds = default;
        version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        bounds = b;
    }

    /// <summary>
    /// True when some triangle index names no vertex (<paramref name="badIndex"/> is the first such index) or a
    /// sub-mesh's index count is not a multiple of three (<paramref name="badIndex"/> is that count). Renderers
    /// skip such meshes instead of reading past the vertex array.
    /// </summary>
    public bool HasInvalidIndices(out int badIndex)
    {
        foreach (var tris in _subMeshes)
            foreach (var i in tris)
                if ((uint)i >= (uint)_vertices.Length) { badIndex = i; return true; }
        foreach (var tris in _subMeshes)
            if (tris.Length % 3 != 0) { badIndex = tris.Length; return true; }
        badIndex = 0;
        return false;
    }

    /// <summary>
    /// Replaces this mesh by the merge of the given meshes. With <paramref name="useMatrices"/>, each part's
    /// vertices are moved by its matrix; with <paramref name="mergeSubMeshes"/>, all triangles go into one
    /// sub-mesh, otherwise each part becomes its own. Vertices keep the parts' order. Parts without uv,
    /// colours or skinning get zero uv, white and empty records when others have them.
    /// </summary>
    public void CombineMeshes(IReadOnlyList<CombineInstance> parts, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        int vertexCount = 0, indexCount = 0;
        bool anyUv = false, anyColor = false, anyWeights = false;
        foreach (var part in parts)
        {
            if (part.mesh == null) continue;
            vertexCount += part.mesh.vertexCount;
            indexCount += part.mesh.GetSubMeshSpan(part.subMeshIndex).Length;
            anyUv |= part.mesh._uv.Length == part.mesh.vertexCount && part.mesh.vertexCount > 0;
            anyColor |= part.mesh._colors.Length == part.mesh.vertexCount && part.mesh.vertexCount > 0;
            anyWeights |= part.mesh._boneWeights.Length == part.mesh.vertexCount && part.mesh.vertexCount > 0;
        }

        var vertices = new Vector3[vertexCount];
        var uv = anyUv ? new Vector2[vertexCount] : [];
        var colors = anyColor ? new Color[vertexCount] : [];
        var weights = anyWeights ? new BoneWeight[vertexCount] : [];
        var merged = mergeSubMeshes ? new int[indexCount] : null;
        var separate = mergeSubMeshes ? null : new List<int[]>();
        int vBase = 0, iBase = 0;
        foreach (var part in parts)
        {
            var mesh = part.mesh;
            if (mesh == null) continue;
            var src = mesh._vertices;
            for (var i = 0; i < src.Length; i++)
                vertices[vBase + i] = useMatrices ? part.transform.MultiplyPoint3x4(src[i]) : src[i];
            if (anyUv && mesh._uv.Length == src.Length) Array.Copy(mesh._uv, 0, uv, vBase, src.Length);
            if (anyColor)
            {
                if (mesh._colors.Length == src.Length) Array.Copy(mesh._colors, 0, colors, vBase, src.Length);
                else Array.Fill(colors, Color.white, vBase, src.Length);
            }
            if (anyWeights && mesh._boneWeights.Length == src.Length) Array.Copy(mesh._boneWeights, 0, weights, vBase, src.Length);

            var tris = mesh.GetSubMeshSpan(part.subMeshIndex);
            if (merged != null)
            {
                for (var i = 0; i < tris.Length; i++) merged[iBase + i] = tris[i] + vBase;
            }
            else
            {
                var own = new int[tris.Length];
                for (var i = 0; i < tris.Length; i++) own[i] = tris[i] + vBase;
                separate!.Add(own);
            }
            vBase += src.Length;
            iBase += tris.Length;
        }

        _vertices = vertices;
        _uv = uv;
        _colors = colors;
        _boneWeights = weights;
        _bindPoses = [];
        _subMeshes.Clear();
        if (merged != null) _subMeshes.Add(merged);
        else if (separate!.Count > 0) _subMeshes.AddRange(separate);
        else _subMeshes.Add([]);
        RecalculateBounds();
        version++;
    }

    private ReadOnlySpan<int> GetSubMeshSpan(int subMesh) =>
        subMesh >= 0 && subMesh < _subMeshes.Count ? _subMeshes[subMesh] : ReadOnlySpan<int>.Empty;

    /// <summary>A deep copy (used when baking and by renderers that must not share a mesh).</summary>
    public Mesh Copy(string? name = null)
    {
        var copy = new Mesh(name ?? this.name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Color[])_colors.Clone(),
            _boneWeights = (BoneWeight[])_boneWeights.Clone(),
            _bindPoses = (Matrix4x4[])_bindPoses.Clone(),
            bounds = bounds,
        };
        copy._subMeshes.Clear();
        foreach (var t in _subMeshes) copy._subMeshes.Add((int[])t.Clone());
        return copy;
    }

    /// <summary>Overwrites the vertex positions without copying (CPU skinning writes its result here).</summary>
    internal void SetVerticesDirect(Vector3[] vertices)
    {
        _vertices = vertices;
        version++;
    }

    public override string ToString() => $"Mesh '{name}' ({vertexCount} vertices, {subMeshCount} sub-meshes)";
}
