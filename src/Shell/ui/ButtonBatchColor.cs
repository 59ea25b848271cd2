using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Tints a group of graphics together while its button is pressed (as much darker as the button's pressed
/// tint), and switches them to the grey material "Materials/UI_Gray" while the button is not interactable.
/// Without a selectable control on its object it does nothing at all.
/// </summary>
[LuaCallable]
public class ButtonBatchColor : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public const string GrayMaterialPath = "Materials/UI_Gray";

    [NonSerialized]
    public Selectable? BindButton;

    /// <summary>Graphics tinted and greyed together.</summary>
    public List<Graphic> BatchColors = new();

    /// <summary>Each graphic's colour when the component was created, in list order.</summary>
    [NonSerialized]
    public List<Color> SelfColor = new();

    [NonSerialized]
    public bool IsInteractable = true;

    [NonSerialized]
    public Material? gray_material;

    protected override void Awake()
    {
        BindButton = GetComponent<Selectable>();
        if (BindButton is null) return;
        foreach (var graphic in BatchColors)
        {
            if (Present(graphic)) SelfColor.Add(graphic.color);
        }
        gray_material = AssetBundleManager.LoadABObj(GrayMaterialPath, ABRes_Type.Res_Mat) as Material;
        var colors = BindButton.colors;
        colors.disabledColor = Color.white;
        BindButton.colors = colors;
    }

    private static bool Present(Graphic? graphic) => graphic is not null && !graphic.isDestroyed;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (BindButton is null || !IsInteractable || BindButton.transition != Selectable.Transition.ColorTint) return;
        var p = BindButton.colors.pressedColor;
        foreach (var graphic in BatchColors)
        {
            if (!Present(graphic)) continue;
            var c = graphic.color;
            graphic.color = new Color(c.r - (1f - p.r), c.g - (1f - p.g), c.b - (1f - p.b), c.a);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (BindButton is not null && IsInteractable) RecoverColor();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (BindButton is not null && IsInteractable) RecoverColor();
    }

    protected override void Update()
    {
        if (BindButton is null || BindButton.isDestroyed) return;
        var now = BindButton.interactable;
        if (now == IsInteractable) return;
        IsInteractable = now;
        if (now) Normal();
        else Gray();
    }

    /// <summary>Gives every graphic the grey material (none when it could not be loaded: the default look).</summary>
    public void Gray()
    {
        if (BindButton is null) return;
        foreach (var graphic in BatchColors)
        {
            if (Present(graphic)) graphic.material = gray_material;
        }
    }

    /// <summary>Gives every graphic its own default material.</summary>
    public void Normal()
    {
        if (BindButton is null) return;
        foreach (var graphic in BatchColors)
        {
            if (Present(graphic)) graphic.material = graphic.defaultMaterial;
        }
    }

    /// <summary>Puts the saved colours back on the graphics, in order.</summary>
    public void RecoverColor()
    {
        if (BindButton is null) return;
        var i = 0;
        foreach (var graphic in BatchColors)
        {
            if (!Present(graphic)) continue;
            if (i >= SelfColor.Count) break;
            graphic.color = SelfColor[i++];
        }
    }
}
