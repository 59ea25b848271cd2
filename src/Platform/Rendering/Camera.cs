namespace Brigade.Platform;

/// <summary>
/// Looks along its transform's forward axis (+z) and draws the renderers of its culling mask into the screen or
/// its target texture. Screen points are in pixels from the bottom-left of the target, with z the distance in
/// front of the camera. Cameras draw in depth order, lowest first, those with a target texture before those
/// drawing to the screen.
/// </summary>
public class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> Enabled_ = new();
    private static int _nextSequence;

    [SerializeField] private bool orthographic = true;
    [SerializeField] private float orthographicSize = 5f;
    [SerializeField] private float fieldOfView = 60f;
    [SerializeField] private float nearClipPlane = 0.3f;
    [SerializeField] private float farClipPlane = 1000f;
    [SerializeField] private float depth;
    [SerializeField] private int cullingMask = -1;
    [SerializeField] private CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    [SerializeField] private Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    [SerializeField] private RenderTexture? targetTexture;
    [SerializeField] private Rect rect = new(0, 0, 1, 1);
    private float? _aspect;
    internal int Sequence;

    public bool Orthographic { get => orthographic; set => orthographic = value; }
    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize { get => orthographicSize; set => orthographicSize = value; }
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = Math.Clamp(value, 1e-3f, 179f); }
    public float NearClipPlane { get => nearClipPlane; set => nearClipPlane = value; }
    public float FarClipPlane { get => farClipPlane; set => farClipPlane = value; }
    public float Depth { get => depth; set => depth = value; }
    public int CullingMask { get => cullingMask; set => cullingMask = value; }
    public CameraClearFlags ClearFlags { get => clearFlags; set => clearFlags = value; }
    public Color BackgroundColor { get => backgroundColor; set => backgroundColor = value; }
    public RenderTexture? TargetTexture { get => targetTexture; set => targetTexture = value; }
    /// <summary>Viewport as fractions of the target (0, 0, 1, 1: all of it).</summary>
    public Rect Rect { get => rect; set => rect = value; }

    /// <summary>Width ÷ height; follows the viewport unless set (<see cref="ResetAspect"/> returns to following).</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var px = PixelRect;
            return px.height > 0 ? px.width / px.height : 1f;
        }
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    public int TargetWidth => targetTexture?.Width ?? Screen.Width;
    public int TargetHeight => targetTexture?.Height ?? Screen.Height;

    /// <summary>The viewport in target pixels.</summary>
    public Rect PixelRect => new(rect.x * TargetWidth, rect.y * TargetHeight, rect.width * TargetWidth, rect.height * TargetHeight);
    public int PixelWidth => (int)PixelRect.width;
    public int PixelHeight => (int)PixelRect.height;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in Enabled_)
                if (c.SceneObjectOrNull is { } o && o.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras on active objects, in the order they draw.</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            SortForDrawing();
            return Enabled_;
        }
    }

    public static int AllCamerasCount => Enabled_.Count;

    public CameraProjection Projection
    {
        get
        {
            var t = Transform;
            return new CameraProjection(t.Position, t.Rotation, orthographic, orthographicSize, fieldOfView, Aspect,
                nearClipPlane, farClipPlane, PixelRect);
        }
    }

    public Matrix4x4 WorldToCameraMatrix => Projection.WorldToCamera;
    public Matrix4x4 CameraToWorldMatrix => Projection.CameraToWorld;

    public Vector3 WorldToScreenPoint(Vector3 position) => Projection.WorldToScreen(position);

    /// <summary>Screen pixels (z: distance in front of the camera) to the world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) => Projection.ScreenToWorld(position);

    public Ray ScreenPointToRay(Vector3 position) => Projection.ScreenToRay(position);

    /// <summary>Viewport point (0..1 across the viewport) to screen pixels.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 p)
    {
        var px = PixelRect;
        return new Vector3(px.x + p.x * px.width, px.y + p.y * px.height, p.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 p)
    {
        var px = PixelRect;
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
        var ta = a.targetTexture != null ? 0 : 1;
        var tb = b.targetTexture != null ? 0 : 1;
        if (ta != tb) return ta.CompareTo(tb);
        var d = a.depth.CompareTo(b.depth);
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
