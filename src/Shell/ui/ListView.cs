using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// A long scrolling list or grid whose content comes from Lua. It keeps one light <see cref="ListItem"/> per
/// entry with the entry's extent along the scroll axis, and creates scene objects only for the entries that
/// meet the visible window (this object's own rectangle). Objects of entries that scroll out are parked under
/// "Global Pool" in last-in, first-out pools per template and reused for entries that scroll in. Lua names each
/// entry's template, tag and size and fills or clears an object's content when its entry enters or leaves.
/// <para>
/// Axis positions: a vertical list starts at 0 at the top of the content and grows negative downwards; a
/// horizontal one grows positive to the right. The scroll distance is the container's anchored y (vertical)
/// or minus its anchored x (horizontal).
/// </para>
/// </summary>
[LuaCallable]
public class ListView : Component
{
    public const string GlobalPoolName = "Global Pool";

    /// <summary>One entry of the list: where it lies along the axis and, while it is shown, its object.</summary>
    [LuaCallable]
    public sealed class ListItem
    {
        private float _startPos;
        private float _endPos;

        /// <summary>The list whose layout depends on this record's extent.</summary>
        internal ListView? owner;

        /// <summary>The template name the shown object was taken for; it goes back to that pool.</summary>
        internal string? shownPrefab;

        /// <summary>The entry's object while it is shown, else none.</summary>
        public SceneObject? go;

        public string tag = "";
        public string prefabName = "";

        /// <summary>The entry's position in the list.</summary>
        public int index;

        public float startPos
        {
            get => _startPos;
            set
            {
                _startPos = value;
                if (owner != null) owner._layoutDirty = true;
            }
        }

        public float endPos
        {
            get => _endPos;
            set
            {
                _endPos = value;
                if (owner != null) owner._layoutDirty = true;
            }
        }

        /// <summary>
        /// Writes each object of the shown object's <see cref="ListviewItemExport"/> into <paramref name="luaTable"/>
        /// under the object's name; nothing when the entry has no object or the object exports nothing.
        /// </summary>
        public void Export(LuaTableRef luaTable)
        {
            if (luaTable is null || go is null || go.isDestroyed) return;
            var export = go.GetComponent<ListviewItemExport>();
            if (export is null) return;
            foreach (var item in export.ExportItems)
            {
                if (item is not null && !item.isDestroyed) luaTable.Set(item.name, item);
            }
        }

        /// <summary>Sets both ends without marking the list's layout for a new check (the list does it itself).</summary>
        internal void Place(float start, float end)
        {
            _startPos = start;
            _endPos = end;
        }
    }

    /// <summary>A registered template: its length along the axis and the template object.</summary>
    public sealed class PrefabInfo
    {
        public float size;
        public SceneObject? model;
    }

    // Lua callbacks, looked up by name at every call.
    internal delegate string? ItemText(ListItem item);

    internal delegate float ItemSize(ListItem item);

    internal delegate void ItemNotify(ListItem item);

    public ListViewLayoutType layoutType = ListViewLayoutType.Horizontal;

    /// <summary>The scrolled content; item objects become its children.</summary>
    public RectTransform? listContainer;

    /// <summary>Margin before the first row along the axis.</summary>
    public float offset;

    /// <summary>Gap after each row along the axis, and between columns across it.</summary>
    public float spacing;

    /// <summary>Entries side by side across the axis.</summary>
    public int rowNum = 1;

    /// <summary>Text key of the empty-list tip.</summary>
    public string emptyString = "List is empty!";

    /// <summary>Template of the empty-list tip; no tip when unset.</summary>
    public RectTransform? emptyTipTextPrefeb;

    /// <summary>The tip's instance, created on first need.</summary>
    [NonSerialized]
    public RectTransform? emptyTipTextObject;

    [NonSerialized]
    public bool isVertical;

    [NonSerialized]
    public Transform? globalPool;

    [NonSerialized]
    public Dictionary<string, PrefabInfo> prefabMap = new(StringComparer.Ordinal);

    [NonSerialized]
    public Dictionary<string, List<SceneObject>> pools = new(StringComparer.Ordinal);

    [NonSerialized]
    public string? defaultPrefabName;

    [NonSerialized]
    public List<ListItem> itemList = new();

    [NonSerialized]
    public float totalSize;

    [NonSerialized]
    public float viewSize;

    [NonSerialized]
    public float viewStartPos;

    [NonSerialized]
    public float viewEndPos;

    /// <summary>The list's Lua table (its callbacks).</summary>
    [NonSerialized]
    public LuaTableRef? m_luaTab;

    private ScrollView? _scrollView;
    private Action<Vector2>? _onScroll;

    // The index range that holds every record with an object; the window is searched for instead of scanning
    // every record, as long as the records lie in order along the axis.
    private int _shownLo;
    private int _shownHi;
    internal bool _layoutDirty = true;
    private bool _ordered;
    private float _maxSize;
    private int _indexedCount = -1;

    /// <summary>Copies made of templates so far (pools refill from these); for checks and measurements.</summary>
    internal int InstantiatedCount { get; private set; }

    private int Rows => rowNum < 1 ? 1 : rowNum;

    // ---- binding ----------------------------------------------------------------------------------------------

    /// <summary>Binds the list to its Lua table and registers the templates; called once, before anything else.</summary>
    public void SetInitData(LuaTableRef luaTab, LuaTableRef prefabNames)
    {
        globalPool = FindGlobalPool();
        isVertical = layoutType == ListViewLayoutType.Vertical;
        viewSize = OwnRectLength();
        if (prefabNames is not null)
        {
            foreach (var key in prefabNames.Keys())
            {
                if (key is not long) continue;
                var entry = prefabNames[(long)key] as LuaTableRef;
                if (entry is null) continue;
                var name = entry.Get<string>("name");
                var model = entry.Get<SceneObject>("gameobject");
                if (string.IsNullOrEmpty(name) || model is null || model.isDestroyed)
                {
                    Log.Error("ListView " + this.name + ": a template entry needs a \"name\" and a \"gameobject\"");
                    continue;
                }
                if (prefabMap.ContainsKey(name))
                {
                    Log.Error("ListView " + this.name + ": the template name " + name + " is registered twice");
                    continue;
                }
                var rect = model.rectTransform;
                var size = rect is null ? 0f : isVertical ? rect.rect.height : rect.rect.width;
                prefabMap[name] = new PrefabInfo { size = size, model = model };
                defaultPrefabName = name;
                Park(model, name);
            }
        }
        LuaRef.Replace(ref m_luaTab, luaTab);
        _scrollView = GetComponent<ScrollView>();
        if (_scrollView != null)
        {
            _scrollView.vertical = isVertical;
            _scrollView.horizontal = !isVertical;
            if (_onScroll is null)
            {
                _onScroll = OnScrollChanged;
                _scrollView.onValueChanged.AddListener(_onScroll);
            }
        }
    }

    private void OnScrollChanged(Vector2 _) => ShowWindow(GetContainerPos());

    private static Transform FindGlobalPool()
    {
        var pool = SceneObject.Find(GlobalPoolName) ?? SceneObject.FindByName(GlobalPoolName, includeInactive: true);
        if (pool is not null) return pool.transform;
        // Lists park their objects under one shared scene object; a scene that lacks it gets one.
        Log.Warning("ListView: the scene has no object named \"" + GlobalPoolName + "\"; one is created");
        return new SceneObject(GlobalPoolName).transform;
    }

    private float OwnRectLength()
    {
        var rect = sceneObject.rectTransform;
        if (rect is null) return 0f;
        return isVertical ? rect.rect.height : rect.rect.width;
    }

    // ---- pools ------------------------------------------------------------------------------------------------

    private SceneObject? Take(string name)
    {
        if (!pools.TryGetValue(name, out var pool))
        {
            pool = new List<SceneObject>();
            pools[name] = pool;
        }
        SceneObject? go = null;
        while (pool.Count > 0 && go is null)
        {
            var last = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            if (!last.isDestroyed) go = last;
        }
        if (go != null)
        {
            go.SetActive(true);
        }
        else
        {
            if (!prefabMap.TryGetValue(name, out var info) || info.model is null || info.model.isDestroyed)
            {
                Log.Error("ListView " + this.name + ": no template named " + name);
                return null;
            }
            go = EngineObject.Instantiate(info.model);
            InstantiatedCount++;
        }
        go.transform.SetParent(listContainer, true);
        return go;
    }

    private void Park(SceneObject go, string name)
    {
        if (!pools.TryGetValue(name, out var pool))
        {
            pool = new List<SceneObject>();
            pools[name] = pool;
        }
        if (go.isDestroyed) return;
        go.transform.SetParent(globalPool, true);
        go.SetActive(false);
        pool.Add(go);
    }

    private void ParkItem(ListItem item)
    {
        var go = item.go;
        item.go = null;
        if (go is not null) Park(go, item.shownPrefab ?? item.prefabName);
        item.shownPrefab = null;
    }

    // ---- Lua --------------------------------------------------------------------------------------------------

    private T? Callback<T>(string name) where T : Delegate
    {
        var tab = m_luaTab;
        if (tab is null || !tab.isAlive) return null;
        try
        {
            return tab.Get<T>(name);
        }
        catch (InvalidCastException)
        {
            // A field of that name that is no function counts as missing.
            return null;
        }
    }

    private string AskPrefabName(ListItem item)
    {
        var fn = Callback<ItemText>("GetItemPrefabName");
        string? name = null;
        if (fn is not null) name = CallText(fn, item, "GetItemPrefabName");
        return string.IsNullOrEmpty(name) ? defaultPrefabName ?? "" : name;
    }

    private string AskTag(ListItem item)
    {
        var fn = Callback<ItemText>("GetItemTag");
        return fn is null ? "" : CallText(fn, item, "GetItemTag") ?? "";
    }

    private float AskSize(ListItem item)
    {
        var fn = Callback<ItemSize>("GetItemSize");
        var size = 0f;
        if (fn is not null)
        {
            try
            {
                // On a Lua error (reported with its traceback by the host) the template's size stands in.
                size = LuaCall.Run(() => fn(item), fallback: 0f);
            }
            catch (InvalidCastException ex)
            {
                Log.Error("ListView " + this.name + ": \"GetItemSize\" " + ex.Message);
            }
        }
        if (size == 0f && prefabMap.TryGetValue(item.prefabName, out var info)) size = info.size;
        return size;
    }

    private string? CallText(ItemText fn, ListItem item, string what)
    {
        try
        {
            return LuaCall.Run(() => fn(item), fallback: null);
        }
        catch (InvalidCastException ex)
        {
            Log.Error("ListView " + this.name + ": \"" + what + "\" " + ex.Message);
            return null;
        }
    }

    private void Notify(string what, ListItem item)
    {
        var fn = Callback<ItemNotify>(what);
        if (fn is null) return;
        // A Lua error is reported with its traceback by the host; the list carries on.
        LuaCall.Run((fn, item), static s => s.fn(s.item));
    }

    // ---- layout -----------------------------------------------------------------------------------------------

    /// <summary>Lays out <paramref name="listLength"/> entries and shows the visible ones.</summary>
    public void FillContent(int listLength, bool clearPosition)
    {
        if (listLength < 0) listLength = 0;
        _scrollView?.StopMovement();
        var rows = Rows;
        var pos = isVertical ? -offset : offset;
        for (var k = 0; k < listLength; k++)
        {
            ListItem item;
            if (k < itemList.Count)
            {
                item = itemList[k];
                if (item.go is not null) ParkItem(item);
            }
            else
            {
                item = new ListItem { owner = this };
                itemList.Add(item);
            }
            item.index = k;
            item.prefabName = AskPrefabName(item);
            item.tag = AskTag(item);
            var start = pos;
            item.Place(start, start);
            var s = AskSize(item);
            item.Place(start, isVertical ? start - s : start + s);
            if ((k + 1) % rows == 0 || k == listLength - 1) pos += isVertical ? -(s + spacing) : s + spacing;
        }
        for (var k = itemList.Count - 1; k >= listLength; k--)
        {
            Leave(itemList[k]);
            itemList[k].owner = null;
            itemList.RemoveAt(k);
        }
        _shownLo = _shownHi = 0;
        _layoutDirty = true;

        totalSize = MathF.Abs(pos);
        SetContainerLength();

        float p;
        if (clearPosition || listContainer is null)
        {
            p = 0f;
        }
        else if (isVertical)
        {
            var d = listContainer.anchoredPosition.y;
            p = MathF.Max(0f, MathF.Min(d, totalSize - viewSize));
        }
        else
        {
            var x = listContainer.anchoredPosition.x;
            p = MathF.Max(MathF.Min(0f, viewSize - totalSize), MathF.Min(x, 0f));
        }
        PlaceContainer(p);
        ShowWindow(isVertical ? p : -p);

        if (emptyTipTextPrefeb is null) return;
        if (listLength > 0)
        {
            emptyTipTextObject?.sceneObject.SetActive(false);
            return;
        }
        if (emptyTipTextObject is null || emptyTipTextObject.isDestroyed)
        {
            var tip = EngineObject.Instantiate(emptyTipTextPrefeb.sceneObject, transform, false);
            emptyTipTextObject = tip.rectTransform;
            var text = tip.transform.Find("Text");
            if (text is not null) LuaExtension.SetTextEx(text.sceneObject, GameEngine.GetText(emptyString));
        }
        emptyTipTextObject?.sceneObject.SetActive(true);
    }

    private void SetContainerLength()
    {
        listContainer?.SetSizeWithCurrentAnchors(isVertical ? RectTransform.Axis.Vertical : RectTransform.Axis.Horizontal, totalSize);
    }

    private void PlaceContainer(float p)
    {
        if (listContainer is null) return;
        listContainer.anchoredPosition = isVertical ? new Vector2(0f, p) : new Vector2(p, 0f);
    }

    // ---- the window -------------------------------------------------------------------------------------------

    /// <summary>Shows the entries that meet the window at scroll distance <paramref name="d"/> and hides the rest.</summary>
    internal void ShowWindow(float d)
    {
        if (isVertical)
        {
            viewStartPos = -d;
            viewEndPos = -d - viewSize;
        }
        else
        {
            viewStartPos = d;
            viewEndPos = d + viewSize;
        }
        ApplyWindow();
    }

    private bool IsVisible(ListItem item) => isVertical
        ? item.endPos <= viewStartPos && item.startPos >= viewEndPos
        : item.endPos >= viewStartPos && item.startPos <= viewEndPos;

    /// <summary>
    /// Visits, in list order, the records that may meet the current window and those shown until now: a
    /// visible one enters, an invisible one leaves. Records outside both ranges have no object and stay hidden,
    /// so a step costs what the window holds, not what the list holds.
    /// </summary>
    private void ApplyWindow()
    {
        var n = itemList.Count;
        if (_layoutDirty || _indexedCount != n) Reindex();
        int lo, hi;
        if (_ordered)
        {
            // Along the axis in increasing order: u = −pos (vertical) or pos (horizontal); the window is [w0, w1].
            float w0, w1;
            if (isVertical)
            {
                w0 = -viewStartPos;
                w1 = -viewEndPos;
            }
            else
            {
                w0 = viewStartPos;
                w1 = viewEndPos;
            }
            // One unit of slack on both sides: the exact test below decides.
            lo = FirstAxisAtLeast(w0 - _maxSize - 1f);
            hi = FirstAxisAbove(w1 + 1f);
        }
        else
        {
            lo = 0;
            hi = n;
        }
        var pLo = Math.Min(_shownLo, n);
        var pHi = Math.Min(_shownHi, n);
        _newLo = int.MaxValue;
        _newHi = -1;
        if (pLo >= pHi)
        {
            Visit(lo, hi);
        }
        else if (pLo <= hi && lo <= pHi)
        {
            Visit(Math.Min(lo, pLo), Math.Max(hi, pHi));
        }
        else if (pHi <= lo)
        {
            Visit(pLo, pHi);
            Visit(lo, hi);
        }
        else
        {
            Visit(lo, hi);
            Visit(pLo, pHi);
        }
        if (_newHi < 0)
        {
            _shownLo = _shownHi = 0;
        }
        else
        {
            _shownLo = _newLo;
            _shownHi = _newHi + 1;
        }
    }

    private int _newLo;
    private int _newHi;

    private void Visit(int from, int to)
    {
        for (var i = from; i < to && i < itemList.Count; i++)
        {
            var item = itemList[i];
            if (IsVisible(item)) Enter(item);
            else Leave(item);
            if (item.go is not null)
            {
                if (i < _newLo) _newLo = i;
                if (i > _newHi) _newHi = i;
            }
        }
    }

    private float AxisOf(float pos) => isVertical ? -pos : pos;

    private int FirstAxisAtLeast(float value)
    {
        int a = 0, b = itemList.Count;
        while (a < b)
        {
            var m = (a + b) >> 1;
            if (AxisOf(itemList[m].startPos) < value) a = m + 1;
            else b = m;
        }
        return a;
    }

    private int FirstAxisAbove(float value)
    {
        int a = 0, b = itemList.Count;
        while (a < b)
        {
            var m = (a + b) >> 1;
            if (AxisOf(itemList[m].startPos) <= value) a = m + 1;
            else b = m;
        }
        return a;
    }

    /// <summary>Checks whether the records lie in order along the axis and how long the longest one is.</summary>
    private void Reindex()
    {
        var ordered = true;
        var max = 0f;
        var previous = float.NegativeInfinity;
        for (var i = 0; i < itemList.Count; i++)
        {
            var item = itemList[i];
            var u = AxisOf(item.startPos);
            var length = AxisOf(item.endPos) - u;
            if (float.IsNaN(u) || float.IsNaN(length) || u < previous || length < 0f) ordered = false;
            if (length > max) max = length;
            previous = u;
        }
        _ordered = ordered;
        _maxSize = max;
        _layoutDirty = false;
        _indexedCount = itemList.Count;
    }

    /// <summary>Recomputes which index range holds records with objects (after records moved between indexes).</summary>
    private void RescanShown()
    {
        _shownLo = _shownHi = 0;
        var first = -1;
        for (var i = 0; i < itemList.Count; i++)
        {
            if (itemList[i].go is null) continue;
            if (first < 0) first = i;
            _shownHi = i + 1;
        }
        _shownLo = first < 0 ? 0 : first;
    }

    private void Enter(ListItem item)
    {
        if (item.go is not null) return;
        var go = Take(item.prefabName);
        if (go is null) return;
        item.go = go;
        item.shownPrefab = item.prefabName;
        var rect = go.rectTransform;
        if (rect is not null)
        {
            var c = isVertical ? rect.rect.width : rect.rect.height;
            var rows = Rows;
            var cross = (c + spacing) * ((rows - 1) * 0.5f - item.index % rows);
            rect.anchoredPosition = isVertical ? new Vector2(-cross, item.startPos) : new Vector2(item.startPos, cross);
        }
        go.transform.localScale = Vector3.one;
        go.SetActive(true);
        Notify("OnItemEnter", item);
    }

    private void Leave(ListItem item)
    {
        if (item.go is null) return;
        Notify("OnItemLeave", item);
        ParkItem(item);
    }

    // ---- insert and remove ------------------------------------------------------------------------------------

    /// <summary>Adds one entry at <paramref name="index"/> (0 … count); other indexes are ignored.</summary>
    public void Insert(int index)
    {
        if (index < 0 || index > itemList.Count) return;
        var item = new ListItem { owner = this, index = index };
        item.prefabName = AskPrefabName(item);
        item.tag = AskTag(item);
        float start;
        if (index == 0) start = isVertical ? -offset : offset;
        else start = isVertical ? itemList[index - 1].endPos - spacing : itemList[index - 1].endPos + spacing;
        item.Place(start, start);
        var s = AskSize(item);
        item.Place(start, isVertical ? start - s : start + s);
        itemList.Insert(index, item);
        RescanShown();
        _layoutDirty = true;
        ShowOrHide(item);

        var shift = s + spacing;
        totalSize += shift;
        SetContainerLength();
        var delta = isVertical ? -shift : shift;
        for (var i = index + 1; i < itemList.Count; i++)
        {
            var later = itemList[i];
            later.index++;
            later.Place(later.startPos + delta, later.endPos + delta);
            FollowShift(later);
            ShowOrHide(later);
        }
        _layoutDirty = true;
        RescanShown();
    }

    /// <summary>Removes the entry at <paramref name="index"/> (0 … count − 1); other indexes are ignored.</summary>
    public void RemoveAt(int index)
    {
        if (index < 0 || index >= itemList.Count) return;
        var removed = itemList[index];
        var d = MathF.Abs(removed.endPos - removed.startPos) + spacing;
        totalSize -= d;
        SetContainerLength();
        var delta = isVertical ? d : -d;
        for (var i = index + 1; i < itemList.Count; i++)
        {
            var later = itemList[i];
            later.index--;
            later.Place(later.startPos + delta, later.endPos + delta);
            FollowShift(later);
            ShowOrHide(later);
        }
        // The removed entry's object goes back to its pool, so it does not linger under the container untracked.
        Leave(removed);
        removed.owner = null;
        itemList.RemoveAt(index);
        _layoutDirty = true;
        RescanShown();
    }

    private void ShowOrHide(ListItem item)
    {
        if (IsVisible(item)) Enter(item);
        else Leave(item);
    }

    /// <summary>A shown entry whose extent moved is moved along with it.</summary>
    private void FollowShift(ListItem item)
    {
        var rect = item.go?.rectTransform;
        if (rect is null) return;
        var at = rect.anchoredPosition;
        rect.anchoredPosition = isVertical ? new Vector2(at.x, item.startPos) : new Vector2(item.startPos, at.y);
    }

    // ---- queries and positioning ------------------------------------------------------------------------------

    /// <summary>When the entry is shown, lets Lua refresh its content ("OnItemEnter" again).</summary>
    public void UpdateItemContent(int index)
    {
        if (index < 0 || index >= itemList.Count) return;
        var item = itemList[index];
        if (item.go is not null) Notify("OnItemEnter", item);
    }

    /// <summary>The record at <paramref name="index"/>; none when the index is outside the list.</summary>
    public ListItem? GetItemByIndex(int index) => index >= 0 && index < itemList.Count ? itemList[index] : null;

    /// <summary>The first record, in list order, tagged <paramref name="tag"/>; none when no record is.</summary>
    public ListItem? GetItemByTag(string tag)
    {
        foreach (var item in itemList)
        {
            if (string.Equals(item.tag, tag, StringComparison.Ordinal)) return item;
        }
        return null;
    }

    /// <summary>The current scroll distance.</summary>
    public float GetContainerPos()
    {
        if (listContainer is null) return 0f;
        return isVertical ? listContainer.anchoredPosition.y : -listContainer.anchoredPosition.x;
    }

    /// <summary>Places the container at <paramref name="dest"/> (its anchored y, or x for a horizontal list).</summary>
    public void MoveToPos(float dest)
    {
        RectTransform.UpdateLayout();
        ShowWindow(isVertical ? dest : -dest);
        PlaceContainer(dest);
    }

    /// <summary>Scrolls so that entry <paramref name="index"/> stands where the first entry stands at the start.</summary>
    public void MoveToItem(int index)
    {
        RectTransform.UpdateLayout();
        var p = GetItemViewPos(index) + (isVertical ? -offset : offset);
        ShowWindow(isVertical ? p : -p);
        PlaceContainer(p);
    }

    private float GetItemViewPos(int index)
    {
        if (itemList.Count == 0) return 0f;
        index = Math.Clamp(index, 0, itemList.Count - 1);
        var value = -itemList[index].startPos;
        return isVertical
            ? ClampLowerFirst(value, 0f, totalSize - viewSize)
            : ClampLowerFirst(value, MathF.Min(0f, viewSize - totalSize), 0f);
    }

    private static float ClampLowerFirst(float value, float lower, float upper)
    {
        if (value < lower) return lower;
        if (value > upper) return upper;
        return value;
    }

    /// <summary>Sets the empty tip's text key and, when the tip exists, its text.</summary>
    public void SetEmptyTipStrKey(string key)
    {
        emptyString = key;
        if (emptyTipTextObject is null || emptyTipTextObject.isDestroyed) return;
        var text = emptyTipTextObject.Find("Text");
        if (text is not null) LuaExtension.SetTextEx(text.sceneObject, GameEngine.GetText(key));
    }

    /// <summary>
    /// Parks every shown entry's object (without "OnItemLeave") and forgets every record. The flag is kept for
    /// the scripts that pass it; it changes nothing.
    /// </summary>
    public void Clear(bool destroyPool)
    {
        foreach (var item in itemList)
        {
            if (item.go is not null) ParkItem(item);
            item.owner = null;
        }
        itemList.Clear();
        _shownLo = _shownHi = 0;
        _layoutDirty = true;
        totalSize = 0f;
        SetContainerLength();
    }

    /// <summary>
    /// Destroys every parked object of every template and empties the pools. The registered templates
    /// themselves are kept (parked) while the list lives: later entries are still copied from them.
    /// </summary>
    public void ClearPool() => DestroyParked(keepTemplates: true);

    private void DestroyParked(bool keepTemplates)
    {
        foreach (var (name, pool) in pools)
        {
            var model = keepTemplates && prefabMap.TryGetValue(name, out var info) ? info.model : null;
            var keep = false;
            foreach (var go in pool)
            {
                if (ReferenceEquals(go, model))
                {
                    keep = true;
                    continue;
                }
                EngineObject.Destroy(go);
            }
            pool.Clear();
            if (keep && model is not null) pool.Add(model);
        }
        if (!keepTemplates) pools.Clear();
    }

    protected override void OnDestroy()
    {
        if (_scrollView != null && _onScroll != null) _scrollView.onValueChanged.RemoveListener(_onScroll);
        DestroyParked(keepTemplates: false);
        // The callbacks' table goes with the list (its functions often hold the list and its cells).
        LuaRef.Release(ref m_luaTab);
    }
}
