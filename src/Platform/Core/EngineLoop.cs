namespace Brigade.Platform.Core;

/// <summary>
/// The frame loop. Hosts call <see cref="Step"/> once per frame; the order inside a frame is documented on
/// <see cref="FrameStage"/>. Subsystems hook in with <see cref="AddStage"/>. Everything here runs on the
/// main thread; other threads hand work over through <see cref="MainThreadQueue"/>.
/// </summary>
public static class EngineLoop
{
    static EngineLoop() => ResetRegistry.Register(Reset);

    private static readonly FrameList UpdateList = new(FrameList.Kind.Update);
    private static readonly FrameList LateUpdateList = new(FrameList.Kind.LateUpdate);
    private static readonly FrameList FixedUpdateList = new(FrameList.Kind.FixedUpdate);
    private static readonly FrameList GuiList = new(FrameList.Kind.Gui);
    private static readonly List<Component> StartQueue = [];
    private static readonly List<Component> StartBatch = [];
    private static readonly List<PendingDestroy> DestroyQueue = [];
    private static readonly Action[][] Stages = NewStages();
    private static readonly List<(FrameStage Stage, Action Action)> StandingStages = [];

    private readonly record struct PendingDestroy(EngineObject Target, double DueTime);

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public static bool inFrame { get; private set; }

    /// <summary>Number of components whose Update the loop calls.</summary>
    public static int updateCount => UpdateList.Count;

    /// <summary>Hooks <paramref name="action"/> into <paramref name="stage"/> of every frame, after the hooks already there. Cleared when the runtime is reset.</summary>
    public static void AddStage(FrameStage stage, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        ref var hooks = ref Stages[(int)stage];
        hooks = [.. hooks, action];
    }

    public static void RemoveStage(FrameStage stage, Action action)
    {
        ref var hooks = ref Stages[(int)stage];
        var index = Array.IndexOf(hooks, action);
        if (index < 0) return;
        hooks = [.. hooks[..index], .. hooks[(index + 1)..]];
    }

    /// <summary>
    /// Hooks a subsystem into <paramref name="stage"/> for good: unlike <see cref="AddStage"/> it is put back
    /// after every reset of the runtime, so a subsystem registers once per process.
    /// </summary>
    public static void AddStandingStage(FrameStage stage, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (StandingStages.Contains((stage, action))) return;
        StandingStages.Add((stage, action));
        AddStage(stage, action);
    }

    /// <summary>Runs one frame that took <paramref name="deltaTime"/> seconds of real time.</summary>
    internal static void Step(float deltaTime)
    {
        if (inFrame) throw new InvalidOperationException("A frame is already running");
        inFrame = true;
        try
        {
            Time.BeginFrame(deltaTime);
            Input.BeginFrame();
            MainThreadQueue.Drain();
            RunHooks(FrameStage.FrameStart);

            RunPendingStarts();
            for (var i = 0; i < Time.FixedStepsThisFrame; i++) RunList(FixedUpdateList);
            RunList(UpdateList);
            RoutineScheduler.RunFrame();
            RunHooks(FrameStage.AfterUpdate);

            RunList(LateUpdateList);
            RunHooks(FrameStage.AfterLateUpdate);
            RectTransform.UpdateLayout();
            RunHooks(FrameStage.PreRender);
            RunHooks(FrameStage.Render);

            RunHooks(FrameStage.BeforeGUI);
            RunList(GuiList);
            RunHooks(FrameStage.AfterGUI);

            RoutineScheduler.RunEndOfFrame();
            ProcessDestroys();
            SceneManager.RunPendingLoad();
            RunHooks(FrameStage.EndOfFrame);
        }
        finally
        {
            inFrame = false;
        }
    }

    private static void RunHooks(FrameStage stage)
    {
        var hooks = Stages[(int)stage];
        for (var i = 0; i < hooks.Length; i++)
        {
            try
            {
                hooks[i]();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private static void RunPendingStarts()
    {
        // Starts may enable further components; those start in the same pass.
        while (StartQueue.Count > 0)
        {
            StartBatch.AddRange(StartQueue);
            StartQueue.Clear();
            for (var i = 0; i < StartBatch.Count; i++)
            {
                var c = StartBatch[i];
                c.StartQueued = false;
                if (c.Started || !c.EnabledCalled || c.isDestroyed) continue;
                c.Started = true;
                try
                {
                    c.InvokeStart();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
                // Frame calls begin once Start has run (and only if Start left it enabled).
                if (c.EnabledCalled && !c.isDestroyed) Register(c);
            }
            StartBatch.Clear();
        }
    }

    private static void RunList(FrameList list)
    {
        var items = list.BeginRun(out var count);
        var kind = KindOf(list);
        var i = 0;
        while (i < count)
        {
            // The calls run in methods without a handler of their own: a loop inside a try block runs at
            // half speed. A failing component is logged and the run carries on with the next one.
            try
            {
                switch (kind)
                {
                    case FrameList.Kind.Update: RunUpdates(items, count, ref i); break;
                    case FrameList.Kind.LateUpdate: RunLateUpdates(items, count, ref i); break;
                    case FrameList.Kind.FixedUpdate: RunFixedUpdates(items, count, ref i); break;
                    default: RunGuis(items, count, ref i); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                i++;
            }
        }
        list.EndRun();
    }

    // Only started components are listed, so each step touches nothing but the call itself.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void RunUpdates(Component?[] items, int count, ref int index)
    {
        var run = new ReadOnlySpan<Component?>(items, 0, count);
        for (var i = index; i < run.Length; i++)
        {
            index = i;
            run[i]?.InvokeUpdate();
        }
        index = count;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void RunLateUpdates(Component?[] items, int count, ref int index)
    {
        var run = new ReadOnlySpan<Component?>(items, 0, count);
        for (var i = index; i < run.Length; i++)
        {
            index = i;
            run[i]?.InvokeLateUpdate();
        }
        index = count;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void RunFixedUpdates(Component?[] items, int count, ref int index)
    {
        var run = new ReadOnlySpan<Component?>(items, 0, count);
        for (var i = index; i < run.Length; i++)
        {
            index = i;
            run[i]?.InvokeFixedUpdate();
        }
        index = count;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void RunGuis(Component?[] items, int count, ref int index)
    {
        var run = new ReadOnlySpan<Component?>(items, 0, count);
        for (var i = index; i < run.Length; i++)
        {
            index = i;
            run[i]?.InvokeOnGUI();
        }
        index = count;
    }

    private static FrameList.Kind KindOf(FrameList list) =>
        ReferenceEquals(list, UpdateList) ? FrameList.Kind.Update
        : ReferenceEquals(list, LateUpdateList) ? FrameList.Kind.LateUpdate
        : ReferenceEquals(list, FixedUpdateList) ? FrameList.Kind.FixedUpdate
        : FrameList.Kind.Gui;

    internal static void Register(Component c)
    {
        if (!c.Started) return;
        var info = c.TypeInfo;
        if (info.HasUpdate) UpdateList.Add(c);
        if (info.HasLateUpdate) LateUpdateList.Add(c);
        if (info.HasFixedUpdate) FixedUpdateList.Add(c);
        if (info.HasOnGUI) GuiList.Add(c);
    }

    internal static void Unregister(Component c)
    {
        UpdateList.Remove(c);
        LateUpdateList.Remove(c);
        FixedUpdateList.Remove(c);
        GuiList.Remove(c);
    }

    internal static void QueueStart(Component c) => StartQueue.Add(c);

    internal static void QueueDestroy(EngineObject target, float delay)
    {
        if (target is Transform transform && transform.SceneObjectOrNull is { } owner && ReferenceEquals(owner.transform, transform))
        {
            Log.Error($"The transform of \"{target.name}\" cannot be destroyed on its own; destroy the object");
            return;
        }
        if (delay <= 0f) target.isDestroyPending = true;
        DestroyQueue.Add(new PendingDestroy(target, Time.GameTimeAsDouble + MathF.Max(0f, delay)));
    }

    private static void ProcessDestroys()
    {
        if (DestroyQueue.Count == 0) return;
        var now = Time.GameTimeAsDouble + 1e-6;
        // OnDestroy may destroy more; keep going until nothing due is left.
        for (var guard = 0; guard < 64; guard++)
        {
            var any = false;
            for (var i = 0; i < DestroyQueue.Count; i++)
            {
                var pending = DestroyQueue[i];
                if (pending.DueTime > now) continue;
                DestroyQueue.RemoveAt(i--);
                any = true;
                if (pending.Target.isDestroyed) continue;
                try
                {
                    pending.Target.DestroyNow();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
            if (!any) return;
        }
    }

    /// <summary>Tells every active, enabled component that the application was paused or resumed.</summary>
    public static void SendApplicationPause(bool paused) => Broadcast(c => c.InvokeApplicationPause(paused));

    public static void SendApplicationFocus(bool focused) => Broadcast(c => c.InvokeApplicationFocus(focused));

    public static void SendApplicationQuit() => Broadcast(c => c.InvokeApplicationQuit());

    private static void Broadcast(Action<Component> call)
    {
        var targets = new List<Component>();
        foreach (var scene in SceneManager.loadedScenes)
        {
            foreach (var root in scene.RootsSnapshot()) root.GetComponentsInChildren(false, targets);
        }
        foreach (var c in targets)
        {
            if (!c.isActiveAndEnabled) continue;
            try
            {
                call(c);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private static Action[][] NewStages()
    {
        var stages = new Action[Enum.GetValues<FrameStage>().Length][];
        for (var i = 0; i < stages.Length; i++) stages[i] = [];
        return stages;
    }

    /// <summary>Forgets every component, queued start and destroy, and every hook except the standing ones.</summary>
    internal static void Reset()
    {
        UpdateList.Clear();
        LateUpdateList.Clear();
        FixedUpdateList.Clear();
        GuiList.Clear();
        StartQueue.Clear();
        StartBatch.Clear();
        DestroyQueue.Clear();
        for (var i = 0; i < Stages.Length; i++) Stages[i] = [];
        foreach (var (stage, action) in StandingStages) AddStage(stage, action);
        inFrame = false;
    }
}
