using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// The root of a menu: joins the menu's tree of UI objects (built from a template) to its behaviour, a Lua table
/// held in the global <see cref="luaTableName"/>. When the menu is created it writes its root and every exported
/// element into that table and from then on routes outside clicks, drag-and-drop events, animation key events and
/// the calls of other components into the table's functions (<see cref="CallFunc{T}(string, T)"/>).
/// </summary>
[LuaCallable]
public class MenuBase : Component
{
    /// <summary>Name of the Lua global that holds this menu's table; set on the template.</summary>
    public string luaTableName = "";

    /// <summary>The menu's table, cached by the first successful lookup.</summary>
    [NonSerialized]
    public LuaTableRef? luaTable;

    /// <summary>Export names already written into the table (the value is always true).</summary>
    [NonSerialized]
    public Dictionary<string, bool> exportNameMap = new(StringComparer.Ordinal);

    private readonly Action _outsideClick;
    private readonly DargEvent _dragEvent;

    public MenuBase()
    {
        _outsideClick = OnClickInOutSide;
        _dragEvent = OnDragEventHappen;
    }

    protected override void Awake()
    {
        // 1. The table, and the root under "root".
        GetLuaMenuTable()?.Set("root", sceneObject);

        // 2. Every exported element below (inactive ones and the root included), in subtree order.
        foreach (var item in sceneObject.GetComponentsInChildren<MenuItemExport>(includeInactive: true))
        {
            item.menu = this;
            Export(item.exportName, item.sceneObject);
        }

        // 3. Drag-and-drop items report to this menu.
        foreach (var dragable in sceneObject.GetComponentsInChildren<DragableObject>(includeInactive: true))
        {
            dragable.OnEventHappen += _dragEvent;
        }

        // 4. The root sits where its parent puts it, at its own size.
        transform.localScale = Vector3.one;
        if (sceneObject.rectTransform is { } rect) rect.anchoredPosition = Vector2.zero;
    }

    protected override void Start()
    {
        var clickEvent = GetComponent<UIClickEvent>();
        if (clickEvent is not null) clickEvent.OnClickInOutSide += _outsideClick;
    }

    /// <summary>
    /// The menu's table: the cached one, or else the Lua global <see cref="luaTableName"/> of the running Lua side
    /// (cached when found). When there is none the error is logged and the next call looks again.
    /// </summary>
    public LuaTableRef? GetLuaMenuTable()
    {
        var cached = luaTable;
        if (cached is not null)
        {
            if (cached.isAlive) return cached;
            // The Lua side that held it has been rebuilt: look the global up in the new one.
            luaTable = null;
        }

        LuaTableRef? table = null;
        var env = GameEngine.GetLuaEnv();
        if (env is not null && !env.isDisposed && !string.IsNullOrEmpty(luaTableName))
        {
            try
            {
                table = env.GetGlobal<LuaTableRef>(luaTableName);
            }
            catch (Exception ex) when (ex is InvalidCastException or LuaException)
            {
                // A global that is not a table counts as missing.
                table = null;
            }
        }

        if (table is null)
        {
            Log.Error("找不到lua界面 " + luaTableName + ",此界面应该是一个全局变量");
            return null;
        }

        luaTable = table;
        return table;
    }

    /// <summary>Writes <paramref name="node"/> into the menu's table under <paramref name="exportName"/>, once per name.</summary>
    public void Export(string? exportName, SceneObject? node)
    {
        if (string.IsNullOrEmpty(exportName)) return;
        if (exportNameMap.ContainsKey(exportName))
        {
            Log.Error("当前界面" + luaTableName + "已经包含了导出名:" + exportName);
            return;
        }

        exportNameMap[exportName] = true;
        var table = GetLuaMenuTable();
        if (table is null) return;
        // A __newindex of the table that fails has been logged by the host.
        LuaCall.Run((table, exportName, node), static s => s.table.Set(s.exportName, s.node));
    }

    // ---- calls into the menu's table ------------------------------------------------------------------------

    /// <summary>Calls the table's function <paramref name="luaFuncName"/> with the table and <paramref name="param"/>.</summary>
    public void CallFunc<T>(string luaFuncName, T param)
    {
        var table = TableForCall();
        if (table is null) return;
        using var fn = FunctionOf(table, luaFuncName);
        if (fn is null) return;
        LuaCall.Run((fn, table, param), static s => s.fn.Call(s.table, s.param));
    }

    /// <summary>Calls the table's function <paramref name="luaFuncName"/> with the table and two values.</summary>
    public void CallFunc<T1, T2>(string luaFuncName, T1 param1, T2 param2)
    {
        var table = TableForCall();
        if (table is null) return;
        using var fn = FunctionOf(table, luaFuncName);
        if (fn is null) return;
        LuaCall.Run((fn, table, param1, param2), static s => s.fn.Call(s.table, s.param1, s.param2));
    }

    /// <summary>Calls the table's function <paramref name="luaFuncName"/> with the table and three values.</summary>
    public void CallFunc<T1, T2, T3>(string luaFuncName, T1 param1, T2 param2, T3 param3)
    {
        var table = TableForCall();
        if (table is null) return;
        using var fn = FunctionOf(table, luaFuncName);
        if (fn is null) return;
        LuaCall.Run((fn, table, param1, param2, param3), static s => s.fn.Call(s.table, s.param1, s.param2, s.param3));
    }

    // Scripts reach the same family with values of any kind (the generic forms cannot be published).

    /// <summary>For scripts: <c>menu:CallFunc(name, value)</c>.</summary>
    public void CallFunc(string luaFuncName, object? param) => CallFunc<object?>(luaFuncName, param);

    /// <summary>For scripts: <c>menu:CallFunc(name, value1, value2)</c>.</summary>
    public void CallFunc(string luaFuncName, object? param1, object? param2) => CallFunc<object?, object?>(luaFuncName, param1, param2);

    /// <summary>For scripts: <c>menu:CallFunc(name, value1, value2, value3)</c>.</summary>
    public void CallFunc(string luaFuncName, object? param1, object? param2, object? param3) =>
        CallFunc<object?, object?, object?>(luaFuncName, param1, param2, param3);

    /// <summary>
    /// Receiver of animation key events: "Function,parameter" calls the table's Function with the parameter
    /// (the empty string when there is none); pieces after the second are dropped.
    /// </summary>
    public void OnAniminKeyEvent(string? parm)
    {
        var (name, param) = SplitCallback(parm);
        CallFunc(name, param);
    }

    /// <summary>The outside-click handler: tells the table's "OnClickInOutSide".</summary>
    public void OnClickInOutSide() => CallFunc("OnClickInOutSide", "");

    /// <summary>The drag-event handler: tells the table's "OnDragEventHappen" the object, event and parameter.</summary>
    public void OnDragEventHappen(SceneObject? obj, string? eventName, string? param) =>
        CallFunc("OnDragEventHappen", obj, eventName, param);

    /// <summary>
    /// A callback text split at ",": the first piece names the function, the second is its parameter (the empty
    /// string when there is none); later pieces are dropped.
    /// </summary>
    internal static (string Name, string Param) SplitCallback(string? callback)
    {
        var text = callback ?? "";
        var first = text.IndexOf(',');
        if (first < 0) return (text, "");
        var rest = text.AsSpan(first + 1);
        var second = rest.IndexOf(',');
        return (text[..first], second < 0 ? rest.ToString() : rest[..second].ToString());
    }

    private LuaTableRef? TableForCall()
    {
        var cached = luaTable;
        return cached is not null && cached.isAlive ? cached : GetLuaMenuTable();
    }

    /// <summary>
    /// The table's field <paramref name="luaFuncName"/>, read afresh, when it holds a function; otherwise the
    /// missing-function warning (none when the read itself failed: the host has logged that error).
    /// </summary>
    private LuaFunctionRef? FunctionOf(LuaTableRef table, string luaFuncName)
    {
        object? field = null;
        if (!LuaCall.Run(() => field = table[luaFuncName])) return null;
        if (field is LuaFunctionRef fn) return fn;
        (field as IDisposable)?.Dispose();
        Log.Warning("界面" + luaTableName + " 找不到函数" + luaFuncName);
        return null;
    }
}
