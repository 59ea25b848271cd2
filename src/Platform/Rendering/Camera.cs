using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.Rendering;

/// <summary>
/// Looks along its transform's forward axis (+z) and draws the renderers of its culling mask into the screen or
/// its target texture. Screen points are in pixels from the bottom-left of the target, with z the distance in
/// front of the camera. Cameras draw in depth order, lowest first, those with a target texture before those
/// drawing to the screen.
/// </summary>
public class Camera : Component
{
    static Camera() => ResetRegistry.Register(Reset);

    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> Enabled_ = new();
    private static int _nextSequence;

    [SerializeField] private bool _orthographic = true;
    [SerializeField] private float _orthographicSize = 5f;
    [SerializeField] private float _fieldOfView = 60f;
    [SerializeField] private float _nearClipPlane = 0.3f;
    [SerializeField] private float _farClipPlane = 1000f;
    [SerializeField] private float _depth;
    [SerializeField] private int _cullingMask = -1;
    [SerializeField] private CameraClearFlags _clearFlags = CameraClearFlags.SolidColor;
    [SerializeField] private Color _backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    [SerializeField] private RenderTexture? _targetTexture;
    [SerializeField] private Rect _rect = new(0, 0, 1, 1);
    private float? _aspect;
    internal int Sequence;

    public bool orthographic { get => _orthographic; set => _orthographic = value; }
    /// <summary>Half the view height in world units (orthographic).</summary>
    public float orthographicSize { get => _orthographicSize; set => _orthographicSize = value; }
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView { get => _fieldOfView; set => _fieldOfView = System.Math.Clamp(value, 1e-3f, 179f); }
    public float nearClipPlane { get => _nearClipPlane; set => _nearClipPlane = value; }
    public float farClipPlane { get => _farClipPlane; set => _farClipPlane = value; }
    public float depth { get => _depth; set => _depth = value; }
    public int cullingMask { get => _cullingMask; set => _cullingMask = value; }
    public CameraClearFlags clearFlags { get => _clearFlags; set => _clearFlags = value; }
    public Color backgroundColor { get => _backgroundColor; set => _backgroundColor = value; }
    public RenderTexture? targetTexture { get => _targetTexture; set => _targetTexture = value; }
    /// <summary>Viewport as fractions of the target (0, 0, 1, 1: all of it).</summary>
    public Rect rect { get => _rect; set => _rect = value; }

    /// <summary>Width ÷ height; follows the viewport unless set (<see cref="ResetAspect"/> returns to following).</summary>
    public float aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var px = pixelRect;
            return px.height > 0 ? px.width / px.height : 1f;
        }
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    public int targetWidth => _targetTexture?.width ?? Screen.width;
    public int targetHeight => _targetTexture?.height ?? Screen.height;

    /// <summary>The viewport in target pixels.</summary>
    public Rect pixelRect => new(_rect.x * targetWidth, _rect.y * targetHeight, _rect.width * targetWidth, _rect.height * targetHeight);
    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in Enabled_)
                if (c.SceneObjectOrNull is { } o && o.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras on active objects, in the order they draw.</summary>
    public static IReadOnlyList<Camera> allCameras
    {
        get
        {
            SortForDrawing();
            return Enabled_;
        }
    }

    public static int allCamerasCount => Enabled_.Count;

    public CameraProjection projection
    {
        get
        {
            var t = transform;
            return new CameraProjection(t.position, t.rotation, _orthographic, _orthographicSize, _fieldOfView, aspect,
                _nearClipPlane, _farClipPlane, pixelRect);
        }
    }

    public Matrix4x4 worldToCameraMatrix => projection.worldToCamera;
    public Matrix4x4 cameraToWorldMatrix => projection.cameraToWorld;

    public Vector3 WorldToScreenPoint(Vector3 position) => projection.WorldToScreen(position);

    /// <summary>Screen pixels (z: distance in front of the camera) to the world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) => projection.ScreenToWorld(position);

    public Ray ScreenPointToRay(Vector3 position) => projection.ScreenToRay(position);

    /// <summary>Viewport point (0..1 across the viewport) to screen pixels.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 p)
    {
        var px = pixelRect;
        return new Vector3(px.x + p.x * px.width, px.y + p.y * px.height, p.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 p)
    {
        var px = pixelRect;
        return new Vector3(px.width > 0 ? (p.x - px.x) / px.width : 0, px.height > 0 ? (p.y - px.y) / px.height : 0, p.z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 p) => ScreenToWorldPoint(ViewportToScreenPoint(p));
    public Vector3 WorldToViewportPoint(Vector3 p) => ScreenToViewportPoint(WorldToScreenPoint(p));
    public Ray ViewportPointToRay(Vector3 p) => ScreenPointToRay(ViewportToScreenPoint(p));

    protected override void Awake()
    {
        Sequence = ++_nextSequence;
        RenderPipeline.EnsureInstalled();
    }

    protected override void OnEnable()
    {
        if (!Enabled_.Contains(this)) Enabled_.Add(this);
    }

    protected override void OnDisable() => Enabled_.Remove(this);

    protected override void OnDestroy() => Enabled_.Remove(this);

    private static readonly Comparison<Camera> DrawOrder = (a, b) =>
    {
        // Cameras that fill textures go first so that screen cameras can show what they drew this frame.
        var ta = a._targetTexture != null ? 0 : 1;
        var tb = b._targetTexture != null ? 0 : 1;
        if (ta != tb) return ta.CompareTo(tb);
        var d = a._depth.CompareTo(b._depth);
        return d != 0 ? d : a.Sequence.CompareTo(b.Sequence);
    };

    internal static void SortForDrawing()
    {
        // Insertion sort: stable, allocation-free, and the list is nearly always sorted already.
        for (var i = 1; i < Enabled_.Count; i++)
        {
            var c = Enabled_[i];
            var j = i - 1;
            while (j >= 0 && DrawOrder(Enabled_[j], c) > 0)
            {
                Enabled_[j + 1] = Enabled_[j];
                j--;
            }
            Enabled_[j + 1] = c;
        }
    }

    internal static void Reset()
    {
        Enabled_.Clear();
        _nextSequence = 0;
    }
}
