using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.Rendering;

/// <summary>
/// Something that draws into the draw list. Renderers sort by sorting layer (the order of the settings' list),
/// then sorting order, then the order they were created in. A renderer shares its materials until
/// <see cref="material"/> or <see cref="materials"/> is read, which gives it its own copies.
/// </summary>
public abstract class Renderer : Component
{
    static Renderer() => ResetRegistry.Register(Reset);

    private static readonly List<Renderer> Active = new();
    private static int _nextSequence;

    [SerializeField] private Material?[] _sharedMaterials = [];
    [SerializeField] private string _sortingLayerName = SortingLayer.DefaultName;
    [SerializeField] private int _sortingOrder;
    private bool _ownMaterials;
    private MaterialPropertyBlock? _block;
    internal int Sequence;
    internal int RegistryIndex = -1;
    // Set once a problem with this renderer was logged; cleared when its inputs change.
    internal bool Warned;
    internal int WillRenderComponentVersion = -1;
    internal bool HasWillRenderListeners;
    private string? _layerValueName;
    private IReadOnlyList<string>? _layerValueList;
    private int _layerValue;

    internal static List<Renderer> ActiveRenderers => Active;

    public string sortingLayerName
    {
        get => _sortingLayerName;
        set => _sortingLayerName = string.IsNullOrEmpty(value) ? SortingLayer.DefaultName : value;
    }

    public int sortingLayerID
    {
        get => SortingLayer.NameToID(_sortingLayerName);
        set => _sortingLayerName = SortingLayer.IDToName(value) ?? SortingLayer.DefaultName;
    }

    public int sortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>The renderer's position among sorting layers (index in the settings' list).</summary>
    public int sortingLayerValue
    {
        get
        {
            // Cached per name and settings, since the frame's sort asks every renderer every frame.
            var names = SortingLayer.names;
            if (!ReferenceEquals(_layerValueName, _sortingLayerName) || !ReferenceEquals(_layerValueList, names))
            {
                _layerValue = SortingLayer.GetLayerValueFromName(_sortingLayerName);
                _layerValueName = _sortingLayerName;
                _layerValueList = names;
            }
            return _layerValue;
        }
    }

    public Material? sharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set
        {
            if (_sharedMaterials.Length == 0) _sharedMaterials = new Material?[1];
            _sharedMaterials[0] = value;
            _ownMaterials = false;
            Warned = false;
        }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set
        {
            _sharedMaterials = (Material?[])(value ?? []).Clone();
            _ownMaterials = false;
            Warned = false;
        }
    }

    /// <summary>This renderer's own first material (copied from the shared one on first use).</summary>
    public Material? material
    {
        get
        {
            MakeMaterialsOwn();
            return sharedMaterial;
        }
        set => sharedMaterial = value;
    }

    public Material?[] materials
    {
        get
        {
            MakeMaterialsOwn();
            return sharedMaterials;
        }
        set => sharedMaterials = value;
    }

    private void MakeMaterialsOwn()
    {
        if (_ownMaterials) return;
        // A fresh array: a copied object may still share the original's array of materials.
        _sharedMaterials = _sharedMaterials.Length == 0 ? [DefaultMaterial()] : (Material?[])_sharedMaterials.Clone();
        for (var i = 0; i < _sharedMaterials.Length; i++)
            if (_sharedMaterials[i] is { } m) _sharedMaterials[i] = new Material(m) { name = m.name + " (Instance)" };
        _ownMaterials = true;
    }

    /// <summary>The material drawn when none is set.</summary>
    protected virtual Material DefaultMaterial() => BuiltInMaterials.spritesDefault;

    internal Material EffectiveMaterial(int index)
    {
        if (_sharedMaterials.Length == 0) return DefaultMaterial();
        return _sharedMaterials[System.Math.Min(index, _sharedMaterials.Length - 1)] ?? DefaultMaterial();
    }

    public bool hasPropertyBlock => _block is { isEmpty: false };

    /// <summary>Sets this renderer's overrides to a copy of the block (null or empty removes them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null || block.isEmpty)
        {
            _block = null;
            return;
        }
        _block ??= new MaterialPropertyBlock();
        block.CopyTo(_block);
        Warned = false;
    }

    /// <summary>Copies this renderer's overrides into the block (empty when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        if (_block != null) _block.CopyTo(block);
        else block.Clear();
    }

    internal MaterialPropertyBlock? Block => _block;

    /// <summary>The colour a material gives this renderer, with the override block applied.</summary>
    internal Color TintOf(Material material) =>
        _block != null && _block.TryGetColor(Material.ColorProperty, out var c) ? c : material.MainColor;

    /// <summary>The main texture a material gives this renderer, with the override block applied.</summary>
    internal Texture? MainTextureOf(Material material) =>
        _block != null && _block.TryGetTexture(Material.MainTexProperty, out var t) ? t : material.GetTexture(Material.MainTexProperty);

    public Matrix4x4 localToWorldMatrix => transform.localToWorldMatrix;
    public Matrix4x4 worldToLocalMatrix => transform.worldToLocalMatrix;

    /// <summary>World-space bounds of what the renderer draws.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Whether some camera drew this renderer in the last frame.</summary>
    public bool isVisible { get; internal set; }

    /// <summary>Appends this renderer's triangles for one camera.</summary>
    internal abstract void Draw(ref RenderContext context);

    /// <summary>Logs a problem the first time it is seen for this renderer's current inputs.</summary>
    internal void WarnOnce(string message)
    {
        if (Warned) return;
        Warned = true;
        Log.Error(message);
    }

    protected override void Awake()
    {
        Sequence = ++_nextSequence;
        RenderPipeline.EnsureInstalled();
    }

    protected override void OnEnable()
    {
        if (RegistryIndex >= 0) return;
        RegistryIndex = Active.Count;
        Active.Add(this);
    }

    protected override void OnDisable() => Unregister();

    protected override void OnDestroy() => Unregister();

    private void Unregister()
    {
        var i = RegistryIndex;
        if (i < 0) return;
        // Swap-remove keeps this O(1); drawing order comes from the sort, not from this list.
        var last = Active[^1];
        Active[i] = last;
        last.RegistryIndex = i;
        Active.RemoveAt(Active.Count - 1);
        RegistryIndex = -1;
        isVisible = false;
    }

    internal static void Reset()
    {
        foreach (var r in Active) r.RegistryIndex = -1;
        Active.Clear();
        _nextSequence = 0;
    }
}
