using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Hands every pointer event of its UI object to one Lua function, as (event name, screen position): "OnPointerDown",
/// "OnPointerUp", "OnPointerClick", "OnPointerExit", "OnBeginDrag", "OnDrag", "OnEndDrag", "OnDrop". Without a
/// function the events are dropped.
/// </summary>
[LuaCallable]
public class TouchProxy : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>The Lua function that receives this object's events.</summary>
    [NonSerialized]
    public LuaFunctionRef? mHander;

    /// <summary>Sets the receiving function; nil clears it.</summary>
    public void SetHander(LuaFunctionRef? hander) => LuaRef.Replace(ref mHander, hander);

    // The function usually holds this object: kept past the object's end, the two would keep each other alive.
    protected override void OnDestroy() => LuaRef.Release(ref mHander);

    public void OnPointerDown(PointerEventData eventData) => Send("OnPointerDown", eventData);

    public void OnPointerUp(PointerEventData eventData) => Send("OnPointerUp", eventData);

    public void OnPointerClick(PointerEventData eventData) => Send("OnPointerClick", eventData);

    public void OnPointerExit(PointerEventData eventData) => Send("OnPointerExit", eventData);

    public void OnBeginDrag(PointerEventData eventData) => Send("OnBeginDrag", eventData);

    public void OnDrag(PointerEventData eventData) => Send("OnDrag", eventData);

    public void OnEndDrag(PointerEventData eventData) => Send("OnEndDrag", eventData);

    public void OnDrop(PointerEventData eventData) => Send("OnDrop", eventData);

    private void Send(string eventName, PointerEventData eventData)
    {
        var hander = mHander;
        if (hander is null || !hander.isAlive) return;
        LuaCall.Run((hander, eventName, eventData.position), static s => s.hander.Call(s.eventName, s.position));
    }
}
