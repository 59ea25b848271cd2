namespace Brigade.Platform;

/// <summary>
/// Shows the chosen one of several options; a tap opens a popup list of all options above everything else,
/// picking one sets <see cref="value"/> (reported through <see cref="onValueChanged"/>) and closes the list,
/// as does a tap anywhere outside it. The popup is built from <see cref="template"/> (an inactive child that
/// holds one item with a toggle and a text, usually inside a scroll view), or, without one, as a plain list
/// under the drop-down (above it when there is more room there), no taller than the screen allows. Options
/// that do not fit scroll by dragging or the wheel, and the list opens scrolled to the chosen option.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    [Serializable]
    public sealed class OptionData
    {
        public string text = "";
        public Sprite? image;

        public OptionData() { }
        public OptionData(string text) => this.text = text;
        public OptionData(string text, Sprite? image)
        {
            this.text = text;
            this.image = image;
        }
    }

    public sealed class DropdownEvent : EngineEvent<int> { }

    [SerializeField] private int m_Value;
    private SceneObject? _list;
    private SceneObject? _blocker;

    public List<OptionData> options = new();
    public RectTransform? template;
    public Text? captionText;
    public Image? captionImage;
    public Text? itemText;
    public Image? itemImage;
    /// <summary>Height of each option in the list built without a template.</summary>
    public float itemHeight = 30f;
    public DropdownEvent onValueChanged = new();

    public int value
    {
        get => m_Value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int input) => Set(input, false);

    /// <summary>Whether the popup list is open.</summary>
    public bool IsExpanded => _list != null && !_list.IsDestroyed;

    private void Set(int input, bool notify)
    {
        var v = options.Count == 0 ? 0 : Math.Clamp(input, 0, options.Count - 1);
        if (v == m_Value) return;
        m_Value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(m_Value);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(List<OptionData> data)
    {
        options.AddRange(data);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        m_Value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option's text and image in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = m_Value >= 0 && m_Value < options.Count ? options[m_Value] : null;
        if (captionText != null) captionText.text = option?.text ?? "";
        if (captionImage != null)
        {
            captionImage.sprite = option?.image;
            captionImage.Enabled = option?.image != null;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (template != null && template.SceneObject.ActiveSelf) template.SceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the popup list.</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded) return;
        var root = UIHierarchy.FindCanvas(Transform)?.rootCanvas;
        if (root == null) return;
        _blocker = CreateBlocker(root);
        _list = template != null ? BuildFromTemplate() : BuildPlainList();
        if (_list == null)
        {
            Hide();
            return;
        }
        // The list draws and takes touches above everything.
        var canvas = UIHierarchy.Find<Canvas>(_list) ?? _list.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = 30000;
        if (UIHierarchy.Find<GraphicRaycaster>(_list) == null) _list.AddComponent<GraphicRaycaster>();
        if (template != null) KeepOnScreen((RectTransform)_list.Transform, root);
        ScrollToValue(_list);
    }

    // A templated list that would run past the top or bottom of the screen opens on the other side of the
    // drop-down instead, when it fits better there.
    private void KeepOnScreen(RectTransform list, Canvas root)
    {
        RectTransform.UpdateLayout();
        var screen = RectTransformUtility.GetScreenRect((RectTransform)root.Transform);
        var shown = RectTransformUtility.GetScreenRect(list);
        var over = MathF.Max(0f, screen.y - shown.y) + MathF.Max(0f, shown.YMax - screen.YMax);
        if (over <= 0f) return;
        Flip(list);
        RectTransform.UpdateLayout();
        var flipped = RectTransformUtility.GetScreenRect(list);
        var overFlipped = MathF.Max(0f, screen.y - flipped.y) + MathF.Max(0f, flipped.YMax - screen.YMax);
        if (overFlipped >= over) Flip(list);
    }

    // Mirrors a rectangle's vertical placement in its parent: below becomes above.
    private static void Flip(RectTransform rt)
    {
        var min = rt.AnchorMin;
        var max = rt.AnchorMax;
        rt.AnchorMin = new Vector2(min.x, 1f - max.y);
        rt.AnchorMax = new Vector2(max.x, 1f - min.y);
        rt.Pivot = new Vector2(rt.Pivot.x, 1f - rt.Pivot.y);
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.x, -rt.AnchoredPosition.y);
    }

    // The chosen option is in view when the list opens (the first at the top, the last at the bottom).
    private void ScrollToValue(SceneObject list)
    {
        var scroll = list.GetComponentInChildren<ScrollView>(true);
        if (scroll == null || scroll.content == null) return;
        RectTransform.UpdateLayout();
        scroll.verticalNormalizedPosition = options.Count > 1 ? 1f - (float)m_Value / (options.Count - 1) : 1f;
        scroll.StopMovement();
    }

    /// <summary>Closes the popup list.</summary>
    public void Hide()
    {
        var wasOpen = IsExpanded;
        if (_list != null && !_list.IsDestroyed) EngineObject.Destroy(_list);
        if (_blocker != null && !_blocker.IsDestroyed) EngineObject.Destroy(_blocker);
        _list = null;
        _blocker = null;
        // The selection comes back from the list's item (or the blocker) to the drop-down, so Enter opens
        // it again.
        if (wasOpen && IsActiveAndEnabled) Select();
    }

    private void OnSelectItem(int index)
    {
        value = index;
        Hide();
    }

    private SceneObject CreateBlocker(Canvas root)
    {
        var obj = new SceneObject("Blocker", typeof(RectTransform));
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(root.Transform, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        var canvas = obj.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = 29999;
        obj.AddComponent<GraphicRaycaster>();
        var img = obj.AddComponent<Image>();
        img.color = Color.Clear;
        var button = obj.AddComponent<Button>();
        button.transition = Transition.None;
        button.onClick.AddListener(Hide);
        return obj;
    }

    private SceneObject? BuildFromTemplate()
    {
        var tpl = template!;
        var copy = EngineObject.Instantiate(tpl.SceneObject, tpl.Parent, false);
        copy.Name = "Dropdown List";
        copy.SetActive(true);
        var item = copy.GetComponentInChildren<Toggle>(true);
        if (item == null)
        {
            Log.Error($"Drop-down '{Name}': the template has no item with a toggle");
            EngineObject.Destroy(copy);
            return null;
        }
        // The item's text and image the drop-down names, found again in each item's copy by their path.
        var original = tpl.SceneObject.GetComponentInChildren<Toggle>(true);
        var textPath = original != null && itemText != null ? PathBelow(original.Transform, itemText.Transform) : null;
        var imagePath = original != null && itemImage != null ? PathBelow(original.Transform, itemImage.Transform) : null;
        var itemRect = (RectTransform)item.Transform;
        var itemParent = itemRect.Parent as RectTransform;
        var height = itemRect.Rect.height;
        var origin = itemRect.AnchoredPosition;
        for (var i = 0; i < options.Count; i++)
        {
            var clone = EngineObject.Instantiate(item.SceneObject, itemParent, false);
            clone.Name = "Item " + i + ": " + options[i].text;
            clone.SetActive(true);
            var crt = (RectTransform)clone.Transform;
            crt.AnchoredPosition = new Vector2(origin.x, origin.y - i * height);
            var label = textPath != null ? Find<Text>(clone.Transform, textPath) : clone.GetComponentInChildren<Text>(true);
            if (label != null) label.text = options[i].text;
            var picture = imagePath != null ? Find<Image>(clone.Transform, imagePath) : null;
            if (picture != null)
            {
                picture.sprite = options[i].image;
                picture.Enabled = options[i].image != null;
            }
            var toggle = clone.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(i == m_Value);
            var index = i;
            toggle.onValueChanged.AddListener(_ => OnSelectItem(index));
        }
        item.SceneObject.SetActive(false);
        if (itemParent != null && itemParent != copy.Transform)
        {
            // The content grows to hold every item.
            var size = itemParent.SizeDelta;
            itemParent.SizeDelta = new Vector2(size.x, MathF.Max(size.y, height * options.Count));
            // A list whose items take less room than its view shrinks to them.
            var listRect = (RectTransform)copy.Transform;
            var scroll = copy.GetComponentInChildren<ScrollView>(true);
            if (scroll != null && ReferenceEquals(scroll.content, itemParent) && listRect.AnchorMin.y == listRect.AnchorMax.y)
            {
                RectTransform.UpdateLayout();
                var view = scroll.viewport ?? (RectTransform)scroll.Transform;
                var extra = view.Rect.height - height * options.Count;
                if (extra > 0f) listRect.SizeDelta = new Vector2(listRect.SizeDelta.x, listRect.SizeDelta.y - extra);
            }
        }
        return copy;
    }

    // The path from an object down to one of its descendants ("" for itself); null when it is not below.
    private static string? PathBelow(Transform top, Transform target)
    {
        var path = "";
        for (var t = target; t != null; t = t.Parent)
        {
            if (ReferenceEquals(t, top)) return path;
            path = path.Length == 0 ? t.SceneObject.Name : t.SceneObject.Name + "/" + path;
        }
        return null;
    }

    private static T? Find<T>(Transform top, string path) where T : Component =>
        (path.Length == 0 ? top : top.Find(path))?.SceneObject.GetComponent<T>();

    private SceneObject BuildPlainList()
    {
        var own = (RectTransform)Transform;
        var total = itemHeight * options.Count;
        // Room on screen below and above the drop-down, in its own units.
        var shown = RectTransformUtility.GetScreenRect(own);
        var screen = UIHierarchy.FindCanvas(Transform)?.rootCanvas is { } rootCanvas
            ? RectTransformUtility.GetScreenRect((RectTransform)rootCanvas.Transform)
            : new Rect(0f, 0f, Screen.Width, Screen.Height);
        var perUnit = own.Rect.height > 0f && shown.height > 0f ? shown.height / own.Rect.height : 1f;
        var below = MathF.Max(0f, (shown.y - screen.y) / perUnit);
        var above = MathF.Max(0f, (screen.YMax - shown.YMax) / perUnit);
        var up = total > below && above > below;
        var height = MathF.Min(total, up ? above : below);

        var list = new SceneObject("Dropdown List", typeof(RectTransform));
        var rt = (RectTransform)list.Transform;
        rt.SetParent(Transform, false);
        rt.AnchorMin = new Vector2(0f, up ? 1f : 0f);
        rt.AnchorMax = new Vector2(1f, up ? 1f : 0f);
        rt.Pivot = new Vector2(0.5f, up ? 0f : 1f);
        rt.SizeDelta = new Vector2(0f, height);
        rt.AnchoredPosition = Vector2.Zero;
        var bg = list.AddComponent<Image>();
        bg.color = Color.White;
        list.AddComponent<RectMask2D>();

        // The items stand on a content that scrolls inside the list when they do not all fit.
        var contentObj = new SceneObject("Content", typeof(RectTransform));
        var content = (RectTransform)contentObj.Transform;
        content.SetParent(rt, false);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, total);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = list.AddComponent<ScrollView>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = ScrollView.MovementType.Clamped;
        // One wheel step moves one option.
        scroll.scrollSensitivity = itemHeight;

        var font = captionText?.font;
        var size = captionText?.fontSize ?? 14;
        for (var i = 0; i < options.Count; i++)
        {
            var itemObj = new SceneObject("Item " + i + ": " + options[i].text, typeof(RectTransform));
            var irt = (RectTransform)itemObj.Transform;
            irt.SetParent(content, false);
            irt.AnchorMin = new Vector2(0f, 1f);
            irt.AnchorMax = new Vector2(1f, 1f);
            irt.Pivot = new Vector2(0.5f, 1f);
            irt.SizeDelta = new Vector2(0f, itemHeight);
            irt.AnchoredPosition = new Vector2(0f, -i * itemHeight);
            var img = itemObj.AddComponent<Image>();
            img.color = i == m_Value ? new Color(0.85f, 0.85f, 0.85f, 1f) : Color.White;
            var button = itemObj.AddComponent<Button>();
            var index = i;
            button.onClick.AddListener(() => OnSelectItem(index));
            var labelObj = new SceneObject("Label", typeof(RectTransform));
            var lrt = (RectTransform)labelObj.Transform;
            lrt.SetParent(irt, false);
            lrt.AnchorMin = Vector2.Zero;
            lrt.AnchorMax = Vector2.One;
            lrt.SizeDelta = new Vector2(-10f, 0f);
            var label = labelObj.AddComponent<Text>();
            label.font = font;
            label.fontSize = size;
            label.color = Color.Black;
            label.alignment = TextAnchor.MiddleLeft;
            label.raycastTarget = false;
            label.text = options[i].text;
        }
        return list;
    }
}
