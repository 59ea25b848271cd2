using Brigade.Platform.Core;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;

namespace Brigade.Platform.UI;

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
    public bool isExpanded => _list != null && !_list.isDestroyed;

    private void Set(int input, bool notify)
    {
        var v = options.Count == 0 ? 0 : System.Math.Clamp(input, 0, options.Count - 1);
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
            captionImage.enabled = option?.image != null;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (template != null && template.sceneObject.activeSelf) template.sceneObject.SetActive(false);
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
        if (!isActiveAndEnabled || !IsInteractable() || isExpanded) return;
        var root = UIHierarchy.FindCanvas(transform)?.rootCanvas;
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
        if (template != null) KeepOnScreen((RectTransform)_list.transform, root);
        ScrollToValue(_list);
    }

    // A templated list that would run past the top or bottom of the screen opens on the other side of the
    // drop-down instead, when it fits better there.
    private void KeepOnScreen(RectTransform list, Canvas root)
    {
        RectTransform.UpdateLayout();
        var screen = RectTransformUtility.GetScreenRect((RectTransform)root.transform);
        var shown = RectTransformUtility.GetScreenRect(list);
        var over = MathF.Max(0f, screen.y - shown.y) + MathF.Max(0f, shown.yMax - screen.yMax);
        if (over <= 0f) return;
        Flip(list);
        RectTransform.UpdateLayout();
        var flipped = RectTransformUtility.GetScreenRect(list);
        var overFlipped = MathF.Max(0f, screen.y - flipped.y) + MathF.Max(0f, flipped.yMax - screen.yMax);
        if (overFlipped >= over) Flip(list);
    }

    // Mirrors a rectangle's vertical placement in its parent: below becomes above.
    private static void Flip(RectTransform rt)
    {
        var min = rt.anchorMin;
        var max = rt.anchorMax;
        rt.anchorMin = new Vector2(min.x, 1f - max.y);
        rt.anchorMax = new Vector2(max.x, 1f - min.y);
        rt.pivot = new Vector2(rt.pivot.x, 1f - rt.pivot.y);
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.x, -rt.anchoredPosition.y);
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
        var wasOpen = isExpanded;
        if (_list != null && !_list.isDestroyed) EngineObject.Destroy(_list);
        if (_blocker != null && !_blocker.isDestroyed) EngineObject.Destroy(_blocker);
        _list = null;
        _blocker = null;
        // The selection comes back from the list's item (or the blocker) to the drop-down, so Enter opens
        // it again.
        if (wasOpen && isActiveAndEnabled) Select();
    }

    private void OnSelectItem(int index)
    {
        value = index;
        Hide();
    }

    private SceneObject CreateBlocker(Canvas root)
    {
        var obj = new SceneObject("Blocker", typeof(RectTransform));
        var rt = (RectTransform)obj.transform;
        rt.SetParent(root.transform, false);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition = Vector2.zero;
        var canvas = obj.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = 29999;
        obj.AddComponent<GraphicRaycaster>();
        var img = obj.AddComponent<Image>();
        img.color = Color.clear;
        var button = obj.AddComponent<Button>();
        button.transition = Transition.None;
        button.onClick.AddListener(Hide);
        return obj;
    }

    private SceneObject? BuildFromTemplate()
    {
        var tpl = template!;
        var copy = EngineObject.Instantiate(tpl.sceneObject, tpl.parent, false);
        copy.name = "Dropdown List";
        copy.SetActive(true);
        var item = copy.GetComponentInChildren<Toggle>(true);
        if (item == null)
        {
            Log.Error($"Drop-down '{name}': the template has no item with a toggle");
            EngineObject.Destroy(copy);
            return null;
        }
        // The item's text and image the drop-down names, found again in each item's copy by their path.
        var original = tpl.sceneObject.GetComponentInChildren<Toggle>(true);
        var textPath = original != null && itemText != null ? PathBelow(original.transform, itemText.transform) : null;
        var imagePath = original != null && itemImage != null ? PathBelow(original.transform, itemImage.transform) : null;
        var itemRect = (RectTransform)item.transform;
        var itemParent = itemRect.parent as RectTransform;
        var height = itemRect.rect.height;
        var origin = itemRect.anchoredPosition;
        for (var i = 0; i < options.Count; i++)
        {
            var clone = EngineObject.Instantiate(item.sceneObject, itemParent, false);
            clone.name = "Item " + i + ": " + options[i].text;
            clone.SetActive(true);
            var crt = (RectTransform)clone.transform;
            crt.anchoredPosition = new Vector2(origin.x, origin.y - i * height);
            var label = textPath != null ? Find<Text>(clone.transform, textPath) : clone.GetComponentInChildren<Text>(true);
            if (label != null) label.text = options[i].text;
            var picture = imagePath != null ? Find<Image>(clone.transform, imagePath) : null;
            if (picture != null)
            {
                picture.sprite = options[i].image;
                picture.enabled = options[i].image != null;
            }
            var toggle = clone.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(i == m_Value);
            var index = i;
            toggle.onValueChanged.AddListener(_ => OnSelectItem(index));
        }
        item.sceneObject.SetActive(false);
        if (itemParent != null && itemParent != copy.transform)
        {
            // The content grows to hold every item.
            var size = itemParent.sizeDelta;
            itemParent.sizeDelta = new Vector2(size.x, MathF.Max(size.y, height * options.Count));
            // A list whose items take less room than its view shrinks to them.
            var listRect = (RectTransform)copy.transform;
            var scroll = copy.GetComponentInChildren<ScrollView>(true);
            if (scroll != null && ReferenceEquals(scroll.content, itemParent) && listRect.anchorMin.y == listRect.anchorMax.y)
            {
                RectTransform.UpdateLayout();
                var view = scroll.viewport ?? (RectTransform)scroll.transform;
                var extra = view.rect.height - height * options.Count;
                if (extra > 0f) listRect.sizeDelta = new Vector2(listRect.sizeDelta.x, listRect.sizeDelta.y - extra);
            }
        }
        return copy;
    }

    // The path from an object down to one of its descendants ("" for itself); null when it is not below.
    private static string? PathBelow(Transform top, Transform target)
    {
        var path = "";
        for (var t = target; t != null; t = t.parent)
        {
            if (ReferenceEquals(t, top)) return path;
            path = path.Length == 0 ? t.sceneObject.name : t.sceneObject.name + "/" + path;
        }
        return null;
    }

    private static T? Find<T>(Transform top, string path) where T : Component =>
        (path.Length == 0 ? top : top.Find(path))?.sceneObject.GetComponent<T>();

    private SceneObject BuildPlainList()
    {
        var own = (RectTransform)transform;
        var total = itemHeight * options.Count;
        // Room on screen below and above the drop-down, in its own units.
        var shown = RectTransformUtility.GetScreenRect(own);
        var screen = UIHierarchy.FindCanvas(transform)?.rootCanvas is { } rootCanvas
            ? RectTransformUtility.GetScreenRect((RectTransform)rootCanvas.transform)
            : new Rect(0f, 0f, Screen.width, Screen.height);
        var perUnit = own.rect.height > 0f && shown.height > 0f ? shown.height / own.rect.height : 1f;
        var below = MathF.Max(0f, (shown.y - screen.y) / perUnit);
        var above = MathF.Max(0f, (screen.yMax - shown.yMax) / perUnit);
        var up = total > below && above > below;
        var height = MathF.Min(total, up ? above : below);

        var list = new SceneObject("Dropdown List", typeof(RectTransform));
        var rt = (RectTransform)list.transform;
        rt.SetParent(transform, false);
        rt.anchorMin = new Vector2(0f, up ? 1f : 0f);
        rt.anchorMax = new Vector2(1f, up ? 1f : 0f);
        rt.pivot = new Vector2(0.5f, up ? 0f : 1f);
        rt.sizeDelta = new Vector2(0f, height);
        rt.anchoredPosition = Vector2.zero;
        var bg = list.AddComponent<Image>();
        bg.color = Color.white;
        list.AddComponent<RectMask2D>();

        // The items stand on a content that scrolls inside the list when they do not all fit.
        var contentObj = new SceneObject("Content", typeof(RectTransform));
        var content = (RectTransform)contentObj.transform;
        content.SetParent(rt, false);
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(0f, total);
        content.anchoredPosition = Vector2.zero;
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
            var irt = (RectTransform)itemObj.transform;
            irt.SetParent(content, false);
            irt.anchorMin = new Vector2(0f, 1f);
            irt.anchorMax = new Vector2(1f, 1f);
            irt.pivot = new Vector2(0.5f, 1f);
            irt.sizeDelta = new Vector2(0f, itemHeight);
            irt.anchoredPosition = new Vector2(0f, -i * itemHeight);
            var img = itemObj.AddComponent<Image>();
            img.color = i == m_Value ? new Color(0.85f, 0.85f, 0.85f, 1f) : Color.white;
            var button = itemObj.AddComponent<Button>();
            var index = i;
            button.onClick.AddListener(() => OnSelectItem(index));
            var labelObj = new SceneObject("Label", typeof(RectTransform));
            var lrt = (RectTransform)labelObj.transform;
            lrt.SetParent(irt, false);
            lrt.anchorMin = Vector2.zero;
            lrt.anchorMax = Vector2.one;
            lrt.sizeDelta = new Vector2(-10f, 0f);
            var label = labelObj.AddComponent<Text>();
            label.font = font;
            label.fontSize = size;
            label.color = Color.black;
            label.alignment = TextAnchor.MiddleLeft;
            label.raycastTarget = false;
            label.text = options[i].text;
        }
        return list;
    }
}
