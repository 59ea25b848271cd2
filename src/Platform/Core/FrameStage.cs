namespace Brigade.Platform.Core;

/// <summary>
/// Points in the frame where subsystems hook in with <see cref="EngineLoop.AddStage"/>. One frame runs:
/// <list type="number">
/// <item>time advances, input takes this frame's state, the main-thread queue drains, then <see cref="FrameStart"/>;</item>
/// <item>pending <c>Start</c> calls, <c>FixedUpdate</c> once per fixed step that fell due, <c>Update</c>;</item>
/// <item>routines and timers resume (next frame, game and real-time waits, instructions), then <see cref="AfterUpdate"/>;</item>
/// <item><c>LateUpdate</c>, then <see cref="AfterLateUpdate"/>, the layout pass (size notifications), <see cref="PreRender"/> and <see cref="Render"/>;</item>
/// <item><see cref="BeforeGUI"/>, the <c>OnGUI</c> pass, <see cref="AfterGUI"/>;</item>
/// <item>routines waiting for the end of the frame resume, deferred destroys are carried out, a scene switch asked for during the frame happens, then <see cref="EndOfFrame"/>.</item>
/// </list>
/// </summary>
public enum FrameStage
{
    /// <summary>After time, input and the main-thread queue; before any Start or Update.</summary>
    FrameStart,
    /// <summary>After Update, routines and timers; before LateUpdate.</summary>
    AfterUpdate,
    /// <summary>After LateUpdate; before the layout pass.</summary>
    AfterLateUpdate,
    /// <summary>After the layout pass: rebuild what draws (canvases, meshes).</summary>
    PreRender,
    /// <summary>Build the frame's draw list.</summary>
    Render,
    /// <summary>Just before the OnGUI pass (begin the immediate-mode GUI frame).</summary>
    BeforeGUI,
    /// <summary>Just after the OnGUI pass (finish the immediate-mode GUI frame).</summary>
    AfterGUI,
    /// <summary>Last: after end-of-frame routines and deferred destroys.</summary>
    EndOfFrame,
}
