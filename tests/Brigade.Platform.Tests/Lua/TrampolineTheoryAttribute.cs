namespace Brigade.Platform.Tests.Lua;

/// <summary>
/// A test of the error trampoline, reported as skipped (with the reason) on a machine where there is none to
/// test: not x86-64 Linux (or turned off), or, when the test needs them, no executable pages to be had.
/// </summary>
public sealed class TrampolineTheoryAttribute : TheoryAttribute
{
    public TrampolineTheoryAttribute(bool needsPages = true)
    {
        if (!LuaErrorTrampoline.Wanted)
            Skip = "no error trampoline here: it is built on x86-64 Linux only, and BRIGADE_LUA_WRAPPERS=1 turns it off";
        else if (needsPages && !LuaErrorTrampoline.Available)
            Skip = "the error trampoline could not be mapped into executable pages on this machine";
    }
}
