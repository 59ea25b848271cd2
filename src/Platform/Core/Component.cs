using System.Collections;

namespace Brigade.Platform.Core;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="sceneObject"/>. Life-cycle calls, in order:
/// <see cref="Awake"/> when the object is first active (or the component is added to an active object),
/// <see cref="OnEnable"/> each time it becomes active and enabled, <see cref="Start"/> once before its first
/// <see cref="Update"/>, then every frame <see cref="Update"/> and <see cref="LateUpdate"/>;
/// <see cref="OnDisable"/> when it stops being active and enabled, <see cref="OnDestroy"/> when destroyed
/// (only if it had woken). Inactive objects get no calls. Add components with
/// <see cref="SceneObject.AddComponent{T}"/>, never with <c>new</c> alone.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;
    private bool _destroying;
    internal bool Awoken;
    internal bool EnabledCalled;
    internal bool Started;
    internal bool StartQueued;
    internal ComponentTypeInfo TypeInfo = null!;

    // Slots in the frame loop's lists, -1 when not listed.
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal int GuiSlot = -1;

    internal List<Routine>? Routines;
    internal List<InvokeTimer>? Timers;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject sceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    internal SceneObject? SceneObjectOrNull => _sceneObject;

    public Transform transform => sceneObject.transform;

    public override string name
    {
        get => _sceneObject?.name ?? "";
        set
        {
            if (_sceneObject is not null) _sceneObject.name = value;
        }
    }

    public string tag
    {
        get => sceneObject.tag;
        set => sceneObject.tag = value;
    }

    /// <summary>A disabled component keeps its state but gets no per-frame calls.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject is null || !_sceneObject.activeInHierarchy || !Awoken || isDestroyed) return;
            if (value) EnableNow();
            else DisableNow();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => EnabledCalled;

    public bool CompareTag(string tag) => sceneObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => sceneObject.GetComponent(type);
    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();
    public bool TryGetComponent<T>(out T? component) where T : class => sceneObject.TryGetComponent(out component);

    public void SendMessage(string methodName, string? argument = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        sceneObject.SendMessage(methodName, argument, options);

    // ----- life cycle -----

    /// <summary>Once, when the component first finds itself on an active object.</summary>
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    /// <summary>Once, before the first <see cref="Update"/>, at the start of the frame's update stage.</summary>
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool pauseStatus) { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationQuit() { }
    /// <summary>Immediate-mode GUI pass, once per frame after rendering.</summary>
    protected virtual void OnGUI() { }
    /// <summary>Called by renderers on the object just before it is drawn this frame.</summary>
    protected virtual void OnWillRenderObject() { }
    /// <summary>The object's rectangle changed size or shape.</summary>
    protected virtual void OnRectTransformDimensionsChange() { }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnGUI() => OnGUI();
    internal void InvokeApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void InvokeApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void InvokeApplicationQuit() => OnApplicationQuit();
    internal void InvokeWillRenderObject() => OnWillRenderObject();
    internal void InvokeRectTransformDimensionsChange() => OnRectTransformDimensionsChange();

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        TypeInfo = ComponentTypeInfo.For(GetType());
    }

    /// <summary>The object became active in the hierarchy (or this component was added to an active one).</summary>
    internal void HandleActivated()
    {
        if (isDestroyed) return;
        if (!Awoken)
        {
            Awoken = true;
            Guard(InvokeAwake);
            if (_sceneObject is null || !_sceneObject.activeInHierarchy || isDestroyed) return;
        }
        if (_enabled && !EnabledCalled) EnableNow();
    }

    /// <summary>The object stopped being active in the hierarchy.</summary>
    internal void HandleDeactivated()
    {
        StopAllRoutinesAndTimers();
        if (EnabledCalled) DisableNow();
    }

    private void EnableNow()
    {
        EnabledCalled = true;
        EngineLoop.Register(this);
        if (!Started && !StartQueued)
        {
            StartQueued = true;
            EngineLoop.QueueStart(this);
        }
        // Called directly rather than through Guard: a method group would make a delegate at every switch.
        try
        {
            InvokeOnEnable();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private void DisableNow()
    {
        EnabledCalled = false;
        EngineLoop.Unregister(this);
        try
        {
            InvokeOnDisable();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>Runs the component's destruction: disable, stop routines, OnDestroy (if it woke), detach.</summary>
    internal override void DestroyNow()
    {
        if (isDestroyed) return;
        DestroyAsPartOfObject();
        _sceneObject?.RemoveComponentEntry(this);
    }

    internal void DestroyAsPartOfObject()
    {
        if (isDestroyed) return;
        // From here on no routine or timer may start: OnDisable and OnDestroy run on an object that stays active.
        _destroying = true;
        if (EnabledCalled) DisableNow();
        StopAllRoutinesAndTimers();
        isDestroyPending = false;
        if (Awoken) Guard(OnDestroy);
        EngineEventBase.ReleaseListenersOf(this);
        isDestroyed = true;
    }

    private void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private protected override EngineObject InstantiateCopy(Transform? parent, bool worldPositionStays, Placement? placement)
    {
        var owner = sceneObject;
        var copy = SceneObjectCloner.Clone(owner, parent, worldPositionStays, placement is { } p ? (p.Position, p.Rotation) : null);
        var index = owner.ComponentIndex(this);
        return copy.ComponentAt(index);
    }

    // ----- stepwise routines and timers -----

    /// <summary>
    /// Runs <paramref name="routine"/> now up to its first <c>yield</c>, then resumes it between frames.
    /// Yield <c>null</c> (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
    /// <see cref="WaitForEndOfFrame"/>, another <see cref="IEnumerator"/> or <see cref="Routine"/> (waits for it),
    /// or any <see cref="IYieldInstruction"/>. Stopped when the object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new Routine(this, routine);
        if (isDestroyed || _destroying || _sceneObject is null || !_sceneObject.activeInHierarchy)
        {
            Log.Warning($"Routine not started on \"{name}\" ({GetType().Name}): its object is inactive or destroyed");
            handle.Finish();
            return handle;
        }
        (Routines ??= []).Add(handle);
        RoutineScheduler.Start(handle);
        return handle;
    }

    /// <summary>Runs the method named <paramref name="methodName"/> (no parameters) as a routine.</summary>
    public Routine? StartRoutine(string methodName)
    {
        var method = MessageTable.FindRoutineMethod(GetType(), methodName);
        if (method is null)
        {
            Log.Error($"Routine \"{methodName}\" not found on {GetType().Name}");
            return null;
        }
        return StartRoutine(method(this));
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || !ReferenceEquals(routine.owner, this)) return;
        routine.Finish();
        Routines?.Remove(routine);
    }

    public void StopAllRoutines()
    {
        if (Routines is null || Routines.Count == 0) return;
        foreach (var routine in Routines.ToArray()) routine.Finish();
        Routines.Clear();
    }

    /// <summary>Calls the method named <paramref name="methodName"/> once after <paramref name="time"/> game seconds.</summary>
    public void Invoke(string methodName, float time) => AddTimer(methodName, time, -1f);

    /// <summary>Calls the method after <paramref name="time"/> game seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0f)
        {
            Log.Error($"InvokeRepeating \"{methodName}\" on {GetType().Name}: the repeat rate must be positive, not {repeatRate}");
            return;
        }
        AddTimer(methodName, time, repeatRate);
    }

    /// <summary>Cancels every pending call of this component.</summary>
    public void CancelInvoke()
    {
        if (Timers is null || Timers.Count == 0) return;
        foreach (var timer in Timers) timer.Cancelled = true;
        Timers.Clear();
    }

    public void CancelInvoke(string methodName)
    {
        if (Timers is null) return;
        foreach (var timer in Timers)
        {
            if (timer.MethodName == methodName) timer.Cancelled = true;
        }
        Timers.RemoveAll(t => t.Cancelled);
    }

    public bool IsInvoking() => Timers is { Count: > 0 };

    public bool IsInvoking(string methodName) => Timers?.Exists(t => t.MethodName == methodName) ?? false;

    private void AddTimer(string methodName, float delay, float repeatRate)
    {
        var call = MessageTable.FindParameterless(GetType(), methodName);
        if (call is null)
        {
            Log.Error($"Invoke: method \"{methodName}\" not found on {GetType().Name}");
            return;
        }
        if (isDestroyed || _destroying || _sceneObject is null || !_sceneObject.activeInHierarchy)
        {
            Log.Warning($"Invoke \"{methodName}\" ignored on \"{name}\": its object is inactive or destroyed");
            return;
        }
        var timer = new InvokeTimer(this, methodName, call, Time.gameTime + MathF.Max(0f, delay), repeatRate);
        (Timers ??= []).Add(timer);
        RoutineScheduler.AddTimer(timer);
    }

    private void StopAllRoutinesAndTimers()
    {
        StopAllRoutines();
        CancelInvoke();
    }
}
