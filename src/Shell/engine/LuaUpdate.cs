namespace Brigade.Shell;

/// <summary>The Lua "update": called every frame with the real seconds since the previous tick.</summary>
public delegate void LuaUpdate(float dt);
