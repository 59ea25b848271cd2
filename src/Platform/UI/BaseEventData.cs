using Brigade.Platform.Core;

namespace Brigade.Platform.UI;

/// <summary>What every UI event carries: the event system, the selected object, and whether a handler used it.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem)
    {
        this.eventSystem = eventSystem;
    }

    public EventSystem? eventSystem { get; }

    public SceneObject? selectedObject
    {
        get => eventSystem?.currentSelectedObject;
        set => eventSystem?.SetSelectedObject(value, this);
    }

    public bool used { get; private set; }

    public void Use() => used = true;

    public void Reset() => used = false;
}
