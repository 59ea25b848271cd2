namespace Brigade.Platform;

/// <summary>
/// Something that draws into the draw list. Renderers sort by sorting layer (the order of the settings' list),
/// then sorting order, then the order they were created in. A renderer shares its materials until
/// <see cref="Material"/> or <see cref="Materials"/> is read, which gives it its own copies.
/// </summary>
public abstract class Renderer : Component
{
    private static readonly List<Renderer> Active = new();
    private static int _nextSequence;

    [SerializeField] private Material?[] sharedMaterials = [];
    [SerializeField] private string sortingLayerName = SortingLayer.DefaultName;
    [SerializeField] private int sortingOrder;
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

    public string SortingLayerName
    {
        get => sortingLayerName;
        set => sortingLayerName = string.IsNullOrEmpty(value) ? SortingLayer.DefaultName : value;
    }

    public int SortingLayerID
    {
        get => SortingLayer.NameToID(sortingLayerName);
        set => sortingLayerName = SortingLayer.IDToName(value) ?? SortingLayer.DefaultName;
    }

    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }

    /// <summary>The renderer's position among sorting layers (index in the settings' list).</summary>
    public int SortingLayerValue
    {
        get
        {
            // Cached per name and settings, since the frame's sort asks every renderer every frame.
            var names = SortingLayer.Names;
            if (!ReferenceEquals(_layerValueName, sortingLayerName) || !ReferenceEquals(_layerValueList, names))
            {
                _layerValue = SortingLayer.GetLayerValueFromName(sortingLayerName);
                _layerValueName = sortingLayerName;
                _layerValueList = names;
            }
            return _layerValue;
        }
    }

    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0) sharedMaterials = new Material?[1];
            sharedMaterials[0] = value;
            _ownMaterials = false;
            Warned = false;
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])sharedMaterials.Clone();
        set
        {
            sharedMaterials = (Material?[])(value ?? []).Clone();
            _ownMaterials = false;
            Warned = false;
        }
    }

    /// <summary>This renderer's own first material (copied from the shared one on first use).</summary>
    public Material? Material
    {
        get
        {
            MakeMaterialsOwn();
            return SharedMaterial;
        }
        set => SharedMaterial = value;
    }

    public Material?[] Materials
    {
        get
        {
            MakeMaterialsOwn();
            return SharedMaterials;
        }
        set => SharedMaterials = value;
    }

    private void MakeMaterialsOwn()
    {
        if (_ownMaterials) return;
        // A fresh array: a copied object may still share the original's array of materials.
        sharedMaterials = sharedMaterials.Length == 0 ? [DefaultMaterial()] : (Material?[])sharedMaterials.Clone();
        for (var i = 0; i < sharedMaterials.Length; i++)
            if (sharedMaterials[i] is { } m) sharedMaterials[i] = new Material(m) { Name = m.Name + " (Instance)" };
        _ownMaterials = true;
    }

    /// <summary>The material drawn when none is set.</summary>
    protected virtual Material DefaultMaterial() => BuiltInMaterials.SpritesDefault;

    internal Material EffectiveMaterial(int index)
    {
        if (sharedMaterials.Length == 0) return DefaultMaterial();
        return sharedMaterials[Math.Min(index, sharedMaterials.Length - 1)] ?? DefaultMaterial();
    }

    public bool HasPropertyBlock => _block is { IsEmpty: false };

    /// <summary>Sets this renderer's overrides to a copy of the block (null or empty removes them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null || block.IsEmpty)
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

    public Matrix4x4 LocalToWorldMatrix => Transform.LocalToWorldMatrix;
    public Matrix4x4 WorldToLocalMatrix => Transform.WorldToLocalMatrix;

    /// <summary>World-space bounds of what the renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Whether some camera drew this renderer in the last frame.</summary>
    public bool IsVisible { get; internal set; }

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
        IsVisible = false;
    }

    internal static void Reset()
    {
        foreach (var r in Active) r.RegistryIndex = -1;
        Active.Clear();
        _nextSequence = 0;
    }
}
