using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Reports pointer down, up, click and exit on an element to the functions of the same names in a Lua table,
/// each called with the pointer event; the element first becomes the event system's selected object.
/// </summary>
[LuaCallable]
public class UIToptipEventHander : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerExitHandler
{
    internal delegate void PointerHandler(PointerEventData eventData);

    /// <summary>The handler table.</summary>
    [NonSerialized]
    public LuaTableRef? m_luaTable;

    public void SetCallBackHander(LuaTableRef? luaTab) => LuaRef.Replace(ref m_luaTable, luaTab);

    public void OnPointerDown(PointerEventData eventData) => Report("OnPointerDown", eventData);

    public void OnPointerUp(PointerEventData eventData) => Report("OnPointerUp", eventData);

    public void OnPointerClick(PointerEventData eventData) => Report("OnPointerClick", eventData);

    public void OnPointerExit(PointerEventData eventData) => Report("OnPointerExit", eventData);

    // The handlers usually hold this object (through the cell or widget they serve): kept past the object's end,
    // the table and the object would keep each other alive until the Lua side is rebuilt.
    protected override void OnDestroy() => LuaRef.Release(ref m_luaTable);

    private void Report(string function, PointerEventData eventData)
    {
        EventSystem.current?.SetSelectedObject(sceneObject);
        var table = m_luaTable;
        if (table is null || !table.isAlive) return;
        PointerHandler? handler;
        try
        {
            handler = table.Get<PointerHandler>(function);
        }
        catch (InvalidCastException)
        {
            return;
        }
        if (handler is null) return;
        LuaCall.Run((handler, eventData), static s => s.handler(s.eventData));
    }
}
