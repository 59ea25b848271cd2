using System.Buffers;

namespace Brigade.Platform.Core;

/// <summary>
/// An object in a scene: a name, a layer, a tag, an active flag, a <see cref="transform"/> and components.
/// An object is active in the hierarchy when it and all its parents are active; only then do its components
/// get life-cycle calls. Activation runs parent first, then children depth first.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private int _layer;
    private string _tag = Untagged;
    internal bool ActiveInHierarchyFlag;
    internal Scene? SceneRef;

    /// <summary>Creates an active root object in the active scene.</summary>
    public SceneObject() : this("New Object") { }

    public SceneObject(string name) : this(name, false, null) { }

    /// <summary>Creates an active root object and adds the given components in order.</summary>
    public SceneObject(string name, params Type[] components) : this(name, components.Contains(typeof(RectTransform)), null)
    {
        foreach (var type in components)
        {
            if (type == typeof(RectTransform) || type == typeof(Transform)) continue;
            AddComponent(type);
        }
    }

    /// <summary>Builds an object; when <paramref name="parkInactive"/> is set it starts without activation (templates build trees that way).</summary>
    internal SceneObject(string name, bool rectTransform, Scene? scene, bool parkInactive = false)
    {
        base.name = name;
        var transform = rectTransform ? new RectTransform() : new Transform();
        transform.Attach(this);
        _components.Add(transform);
        this.transform = transform;
        SceneRef = scene ?? SceneManager.activeScene;
        SceneRef.AddRoot(this);
        if (parkInactive) _activeSelf = false;
        ActiveInHierarchyFlag = _activeSelf && !SceneRef.isDormant;
        if (ActiveInHierarchyFlag) transform.HandleActivated();
    }

    public Transform transform { get; private set; }

    /// <summary>The object's transform as a UI rectangle, or null when it has a plain transform.</summary>
    public RectTransform? rectTransform => transform as RectTransform;

    public Scene scene => SceneRef ?? SceneManager.activeScene;

    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                Log.Error($"Layer {value} of \"{name}\" is outside 0 to 31");
                return;
            }
            _layer = value;
        }
    }

    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => ActiveInHierarchyFlag;

    public int componentCount => _components.Count;

    /// <summary>Activates or deactivates the object; its subtree follows unless a part of it is inactive itself.</summary>
    public void SetActive(bool value)
    {
        if (isDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        var parent = transform.parent;
        var parentActive = parent is null || parent.sceneObject.ActiveInHierarchyFlag;
        if (!parentActive) return;
        if (value) ActivateTree();
        else DeactivateTree();
    }

    /// <summary>Sets the active flag without running any life cycle (for trees that are still being built).</summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    internal void ActivateTree()
    {
        if (ActiveInHierarchyFlag || isDestroyed || SceneRef is { isDormant: true }) return;
        ActiveInHierarchyFlag = true;
        // Pooled snapshots: calls may add or remove components and children meanwhile, and objects that are
        // switched on and off all the time (pooled list items) should not leave garbage behind each time.
        var count = _components.Count;
        var components = ArrayPool<Component>.Shared.Rent(count);
        _components.CopyTo(components);
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (!ActiveInHierarchyFlag) return;
                components[i].HandleActivated();
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(components, clearArray: true);
        }
        var childCount = transform.childCount;
        var children = transform.RentChildrenSnapshot();
        try
        {
            for (var i = 0; i < childCount; i++)
            {
                if (!ActiveInHierarchyFlag) return;
                var child = children[i];
                // A call above may have moved the child elsewhere; its new place decides its activity.
                if (!ReferenceEquals(child.parent, transform)) continue;
                if (child.sceneObject._activeSelf) child.sceneObject.ActivateTree();
            }
        }
        finally
        {
            ArrayPool<Transform>.Shared.Return(children, clearArray: true);
        }
    }

    internal void DeactivateTree()
    {
        if (!ActiveInHierarchyFlag) return;
        ActiveInHierarchyFlag = false;
        var count = _components.Count;
        var components = ArrayPool<Component>.Shared.Rent(count);
        _components.CopyTo(components);
        try
        {
            for (var i = 0; i < count; i++)
            {
                // An OnDisable that activated the object again has already brought the rest up to date.
                if (ActiveInHierarchyFlag) return;
                components[i].HandleDeactivated();
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(components, clearArray: true);
        }
        var childCount = transform.childCount;
        var children = transform.RentChildrenSnapshot();
        try
        {
            for (var i = 0; i < childCount; i++)
            {
                if (ActiveInHierarchyFlag) return;
                var child = children[i];
                if (!ReferenceEquals(child.parent, transform)) continue;
                if (child.sceneObject._activeSelf) child.sceneObject.DeactivateTree();
            }
        }
        finally
        {
            ArrayPool<Transform>.Shared.Return(children, clearArray: true);
        }
    }

    /// <summary>After a parent change: catch up the life cycle if the object's hierarchy activity changed.</summary>
    internal void RefreshActivity()
    {
        var parent = transform.parent;
        var shouldBeActive = _activeSelf && (parent is null || parent.sceneObject.ActiveInHierarchyFlag) && SceneRef is not { isDormant: true };
        if (shouldBeActive == ActiveInHierarchyFlag) return;
        if (shouldBeActive) ActivateTree();
        else DeactivateTree();
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component of <paramref name="type"/> (with the components it requires). On an active object it
    /// wakes and enables at once; its Start comes before its first Update.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (isDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to \"{name}\": the object is destroyed");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type");
        if (type == typeof(Transform)) return transform;
        if (type == typeof(RectTransform))
        {
            return transform as RectTransform ?? ReplaceWithRectTransform();
        }
        var info = ComponentTypeInfo.For(type);
        if (info.DisallowMultiple)
        {
            var existing = GetComponent(type);
            if (existing is not null && existing.GetType() == type) return existing;
        }
        foreach (var required in info.Required)
        {
            if (GetComponent(required) is null) AddComponent(required);
        }
        var component = ComponentFactory.Create(type);
        AttachComponent(component);
        if (ActiveInHierarchyFlag) component.HandleActivated();
        return component;
    }

    /// <summary>Attaches without life cycle; the caller activates later (template building, copies).</summary>
    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        ComponentListVersion++;
    }

    internal int ComponentIndex(Component component) => _components.IndexOf(component);

    internal Component ComponentAt(int index) => _components[index];

    internal IReadOnlyList<Component> ComponentList => _components;

    internal void RemoveComponentEntry(Component component)
    {
        if (_components.Remove(component)) ComponentListVersion++;
    }

    /// <summary>Changes whenever a component is added, removed or replaced, so callers can cache facts about the list.</summary>
    internal int ComponentListVersion { get; private set; }

    private RectTransform ReplaceWithRectTransform()
    {
        var old = transform;
        var rect = new RectTransform();
        rect.Attach(this);
        rect.TakeOver(old);
        _components[0] = rect;
        ComponentListVersion++;
        transform = rect;
        old.DestroyReplaced();
        if (ActiveInHierarchyFlag) rect.HandleActivated();
        return rect;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.isDestroyed) return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && !component.isDestroyed) return component;
        }
        return null;
    }

    /// <summary>Looks a component type up by its simple or full name.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var component in _components)
        {
            var type = component.GetType();
            if (!component.isDestroyed && (type.Name == typeName || type.FullName == typeName)) return component;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    public Component[] GetComponents(Type type) =>
        _components.Where(c => !c.isDestroyed && type.IsInstanceOfType(c)).ToArray();

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.isDestroyed) results.Add(match);
        }
    }

    /// <summary>First match on this object or below it, in subtree order; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyFlag) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var transform = this.transform;
        for (var i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !ActiveInHierarchyFlag) return null;
        var own = GetComponent(type);
        if (own is not null) return own;
        var transform = this.transform;
        for (var i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).sceneObject.GetComponentInChildren(type, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All matches in subtree order: this object, then its children depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(includeInactive, result);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyFlag) return;
        GetComponents(results);
        var transform = this.transform;
        for (var i = 0; i < transform.childCount; i++)
        {
            transform.GetChild(i).sceneObject.GetComponentsInChildren(includeInactive, results);
        }
    }

    /// <summary>First match on this object or its parents (nearest first).</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var so = t.sceneObject;
            if (!includeInactive && !so.ActiveInHierarchyFlag) continue;
            var found = so.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // ----- messages -----

    /// <summary>
    /// Calls the method named <paramref name="methodName"/> on every component of this object that has it: one taking a
    /// string gets <paramref name="argument"/>, one without parameters is called plainly.
    /// </summary>
    public void SendMessage(string methodName, string? argument = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        var received = DeliverMessage(methodName, argument);
        if (!received && options == SendMessageOptions.RequireReceiver)
        {
            Log.Error($"SendMessage {methodName} has no receiver on \"{name}\"");
        }
    }

    /// <summary>Calls the method on every live component of this object that has it; a throwing receiver is logged.</summary>
    private bool DeliverMessage(string methodName, string? argument)
    {
        var received = false;
        foreach (var component in _components.ToArray())
        {
            if (component.isDestroyed) continue;
            var call = MessageTable.FindMessage(component.GetType(), methodName);
            if (call is null) continue;
            received = true;
            try
            {
                call(component, argument);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        return received;
    }

    /// <summary>Sends the message to this object and every active object below it.</summary>
    public void BroadcastMessage(string methodName, string? argument = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        var targets = new List<SceneObject>();
        CollectActive(targets);
        var received = false;
        foreach (var target in targets)
        {
            received |= target.DeliverMessage(methodName, argument);
        }
        if (!received && options == SendMessageOptions.RequireReceiver)
        {
            Log.Error($"BroadcastMessage {methodName} has no receiver under \"{name}\"");
        }
    }

    private void CollectActive(List<SceneObject> into)
    {
        if (!ActiveInHierarchyFlag) return;
        into.Add(this);
        foreach (var child in transform.ChildrenSnapshot()) child.sceneObject.CollectActive(into);
    }

    // ----- lookup -----

    /// <summary>
    /// Finds an active object. A path with slashes ("Game/Canvas") is walked from the roots of the loaded
    /// scenes, one child name per step (a leading slash is allowed); a plain name matches any active object of
    /// that name, roots first.
    /// </summary>
    public static SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var trimmed = path.StartsWith('/') ? path[1..] : path;
        if (!path.Contains('/'))
        {
            foreach (var scene in SceneManager.loadedScenes)
            {
                foreach (var root in scene.Roots)
                {
                    if (root.ActiveInHierarchyFlag && root.name == path) return root;
                }
            }
            return FindByName(path);
        }
        var slash = trimmed.IndexOf('/');
        var first = slash < 0 ? trimmed : trimmed[..slash];
        var rest = slash < 0 ? "" : trimmed[(slash + 1)..];
        foreach (var scene in SceneManager.loadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                if (root.name != first || !root.ActiveInHierarchyFlag) continue;
                if (rest.Length == 0) return root;
                var found = root.transform.FindActive(rest);
                if (found is not null) return found.sceneObject;
            }
        }
        return null;
    }

    /// <summary>First object with this name anywhere in the loaded scenes, depth first from the roots.</summary>
    public static SceneObject? FindByName(string name, bool includeInactive = false)
    {
        foreach (var scene in SceneManager.loadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                var found = FindInTree(root, name, includeInactive);
                if (found is not null) return found;
            }
        }
        return null;
    }

    private static SceneObject? FindInTree(SceneObject node, string name, bool includeInactive)
    {
        if (!includeInactive && !node.ActiveInHierarchyFlag) return null;
        if (node.name == name) return node;
        var transform = node.transform;
        for (var i = 0; i < transform.childCount; i++)
        {
            var found = FindInTree(transform.GetChild(i).sceneObject, name, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in SceneManager.loadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                var found = FindTagged(root, tag);
                if (found is not null) return found;
            }
        }
        return null;
    }

    private static SceneObject? FindTagged(SceneObject node, string tag)
    {
        if (!node.ActiveInHierarchyFlag) return null;
        if (node.CompareTag(tag)) return node;
        for (var i = 0; i < node.transform.childCount; i++)
        {
            var found = FindTagged(node.transform.GetChild(i).sceneObject, tag);
            if (found is not null) return found;
        }
        return null;
    }

    // ----- scenes and destruction -----

    internal void MoveToScene(Scene scene)
    {
        if (ReferenceEquals(SceneRef, scene)) return;
        if (transform.parent is null)
        {
            SceneRef?.RemoveRoot(this);
            scene.AddRoot(this);
        }
        SetSceneRecursive(scene);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        SceneRef = scene;
        for (var i = 0; i < transform.childCount; i++) transform.GetChild(i).sceneObject.SetSceneRecursive(scene);
    }

    internal override void DestroyNow()
    {
        if (isDestroyed) return;
        // Children first leave the life cycle with their parent; the whole tree goes.
        if (ActiveInHierarchyFlag) DeactivateTree();
        DestroyTree();
        transform.DetachFromParentForDestroy();
    }

    private void DestroyTree()
    {
        foreach (var child in transform.ChildrenSnapshot()) child.sceneObject.DestroyTree();
        foreach (var component in _components.ToArray()) component.DestroyAsPartOfObject();
        isDestroyPending = false;
        isDestroyed = true;
    }

    private protected override EngineObject InstantiateCopy(Transform? parent, bool worldPositionStays, Placement? placement) =>
        SceneObjectCloner.Clone(this, parent, worldPositionStays, placement is { } p ? (p.Position, p.Rotation) : null);

    public override string ToString() => name;
}
