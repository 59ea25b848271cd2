namespace Brigade.Platform;

/// <summary>
/// The engine's own types that scripts use, published under <c>CS</c> by simple name. Adding an engine type
/// to Lua is one line here.
/// </summary>
public static class LuaEngineTypes
{
    public static IReadOnlyList<Type> All { get; } =
    [
        // maths
        typeof(Vector2),
        typeof(Vector3),
        typeof(Vector4),
        typeof(Quaternion),
        typeof(Matrix4x4),
        typeof(Color),
        typeof(Color32),
        typeof(Rect),
        typeof(Bounds),
        typeof(Ray),
        typeof(Mathf),
        // time, application facts, device, storage, log
        typeof(Time),
        typeof(Application),
        typeof(RuntimePlatform),
        typeof(SystemLanguage),
        typeof(NetworkReachability),
        typeof(DeviceInfo),
        typeof(KeyValueStore),
        typeof(Log),
        typeof(LogLevel),
        // rendering, animation, audio, physics
        typeof(Texture2D),
        typeof(Sprite),
        typeof(Material),
        typeof(Mesh),
        typeof(SortingLayer),
        typeof(AnimationCurve),
        typeof(Keyframe),
        typeof(WrapMode),
        typeof(AudioClip),
        typeof(LayerMask),
        // scene graph, screen, input, scenes, cameras and renderers
        typeof(EngineObject),
        typeof(SceneObject),
        typeof(Component),
        typeof(Transform),
        typeof(RectTransform),
        typeof(Screen),
        typeof(Input),
        typeof(KeyCode),
        typeof(SceneManager),
        typeof(Resources),
        typeof(Camera),
        typeof(Renderer),
        typeof(SpriteRenderer),
        // UI toolkit and clip animation
        typeof(Canvas),
        typeof(CanvasGroup),
        typeof(Graphic),
        typeof(Image),
        typeof(RawImage),
        typeof(Text),
        typeof(TextAnchor),
        typeof(Selectable),
        typeof(Button),
        typeof(Toggle),
        typeof(ToggleGroup),
        typeof(Slider),
        typeof(Dropdown),
        typeof(InputField),
        typeof(ScrollView),
        typeof(Scrollbar),
        typeof(EventSystem),
        typeof(PointerEventData),
        typeof(RectTransformUtility),
        typeof(LayoutElement),
        typeof(Animation),
        typeof(AnimationClip),
        typeof(AnimationState),
        typeof(Animator),
    ];
}
