using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>"OnTouchPress", "OnTouchMove", "OnTouchRelease", "OnTouchHold": the world point and the object hit, or nil.</summary>
public delegate void LuaTouchEvent(float x, float y, float z, SceneObject? hited);
