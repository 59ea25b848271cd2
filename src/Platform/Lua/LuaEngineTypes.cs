/*
 * Holds the fixed table of engine types offered to Lua scripts, as runtime type objects in one
 * read-only list. There is no assembly scan or attribute behind it: a type is in the list only
 * because a typeof entry names it, so a missing or renamed C# type stops the build rather than
 * failing in a script. The list is filled once, when the class is initialised, and holds no
 * per-host state. The entries only identify types; naming one here neither creates an instance nor
 * runs its static constructor.
 */
using Brigade.Platform.Animation;
using Brigade.Platform.Audio;
using Brigade.Platform.Core;
using Brigade.Platform.Device;
using Brigade.Platform.Math;
using Brigade.Platform.Physics;
using Brigade.Platform.Rendering;
using Brigade.Platform.UI;

namespace Brigade.Platform.Lua;

/// <summary>
/// The engine's own types that scripts use, published under <c>CS</c> by simple name. Adding an engine type
/// to Lua is one line here.
/// </summary>
public static class LuaEngineTypes
{
    /// <summary>
    /// The initializer runs once, so each read returns the same list. Because scripts see simple
    /// names, an entry's simple name must differ from the others': Animation.Animation is known as
    /// "Animation", without its namespace. Renaming a C# type with its typeof entry still compiles
    /// but changes the name scripts must use. Animation.Animation and Physics.Physics are qualified
    /// because, inside Brigade.Platform.Lua, a bare Animation or Physics finds the sibling
    /// namespace in Brigade.Platform before the using directives are consulted, and typeof cannot
    /// take a namespace.
    /// </summary>
    public static IReadOnlyList<Type> all { get; } =
    [
        // scene objects, components, transforms, events
        typeof(EngineObject),
        typeof(SceneObject),
        typeof(Component),
        typeof(Transform),
        typeof(RectTransform),
        typeof(Space),
        typeof(EngineEvent),
        typeof(Resources),
        typeof(SceneManager),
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
        typeof(RandomSource),
        typeof(Tween),
        typeof(Ease),
        // time, screen, input
        typeof(Time),
        typeof(Screen),
        typeof(Input),
        typeof(Touch),
        typeof(TouchPhase),
        typeof(KeyCode),
        // application facts, device, storage, log
        typeof(Application),
        typeof(RuntimePlatform),
        typeof(SystemLanguage),
        typeof(NetworkReachability),
        typeof(DeviceInfo),
        typeof(KeyValueStore),
        typeof(Log),
        typeof(LogLevel),
        // cameras and renderers
        typeof(Camera),
        typeof(CameraClearFlags),
        typeof(Renderer),
        typeof(SpriteRenderer),
        typeof(MeshRenderer),
        typeof(MeshFilter),
        typeof(SkinnedMeshRenderer),
        typeof(SpriteMeshInstance),
        typeof(SpriteMesh),
        typeof(BoneWeight),
        typeof(Texture),
        typeof(Texture2D),
        typeof(RenderTexture),
        typeof(Sprite),
        typeof(SpriteAtlas),
        typeof(Material),
        typeof(MaterialPropertyBlock),
        typeof(Mesh),
        typeof(Shader),
        typeof(SortingLayer),
        // animation and audio
        typeof(Animation.Animation),
        typeof(AnimationClip),
        typeof(AnimationState),
        typeof(Animator),
        typeof(AnimationCurve),
        typeof(Keyframe),
        typeof(WrapMode),
        typeof(AudioSource),
        typeof(AudioClip),
        // physics
        typeof(Physics.Physics),
        typeof(Physics2D),
        typeof(Collider),
        typeof(BoxCollider),
        typeof(SphereCollider),
        typeof(Collider2D),
        typeof(BoxCollider2D),
        typeof(CircleCollider2D),
        typeof(RaycastHit),
        typeof(LayerMask),
        // UI
        typeof(Canvas),
        typeof(CanvasGroup),
        typeof(Graphic),
        typeof(Text),
        typeof(Image),
        typeof(RawImage),
        typeof(Selectable),
        typeof(Button),
        typeof(Toggle),
        typeof(Slider),
        typeof(Scrollbar),
        typeof(BarDirection),
        typeof(Dropdown),
        typeof(InputField),
        typeof(ScrollView),
        typeof(EventSystem),
        typeof(PointerEventData),
        typeof(RectTransformUtility),
        typeof(TextAnchor),
        typeof(HorizontalWrapMode),
        typeof(VerticalWrapMode),
        typeof(ToggleGroup),
        typeof(LayoutElement),
        typeof(ArabicShaper),
    ];
}
