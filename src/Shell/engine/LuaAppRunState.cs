namespace Brigade.Shell;

/// <summary>The Lua "OnAppRunStateChanged": true when the application became active, false when it stopped being so.</summary>
public delegate void LuaAppRunState(bool running);
