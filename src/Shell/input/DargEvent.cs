using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// A drag-and-drop happening of a <see cref="DragableObject"/>: the object concerned (the item, a drop area, or
/// none), the event name ("DragStart", "DragEnter", "DragLeave", "DragDropdown", "DragDropAbort") and its parameter.
/// </summary>
public delegate void DargEvent(SceneObject? obj, string eventName, string param);
