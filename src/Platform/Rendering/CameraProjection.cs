using Brigade.Platform.Math;

namespace Brigade.Platform.Rendering;

/// <summary>
/// A camera's mapping from world to target pixels for one frame. Camera space has x right, y up and z along
/// the view direction (distance in front of the camera).
/// </summary>
public readonly struct CameraProjection
{
    public readonly Matrix4x4 worldToCamera;
    public readonly Matrix4x4 cameraToWorld;
    public readonly bool orthographic;
    public readonly float near, far;
    // Orthographic: pixels per world unit. Perspective: pixels per unit at distance 1.
    private readonly float _kx, _ky;
    // Centre of the viewport in target pixels.
    private readonly float _cx, _cy;
    public readonly Rect pixelRect;
    // Depth range kept by clipping. A perspective near plane stays a little in front of the eye so that the
    // divide never meets w <= 0; the slack keeps geometry lying on a plane from being cut by rounding.
    internal readonly float ClipNear, ClipFar, NearSlack, FarSlack;

    public CameraProjection(Vector3 position, Quaternion rotation, bool orthographic, float orthographicSize, float fieldOfView,
        float aspect, float near, float far, Rect pixelRect)
    {
        cameraToWorld = Matrix4x4.TRS(position, rotation, Vector3.one);
        worldToCamera = cameraToWorld.inverse;
        this.orthographic = orthographic;
        this.near = near;
        this.far = far;
        this.pixelRect = pixelRect;
        _cx = pixelRect.x + pixelRect.width * 0.5f;
        _cy = pixelRect.y + pixelRect.height * 0.5f;
        var halfHeight = orthographic ? MathF.Max(orthographicSize, 1e-6f) : MathF.Tan(System.Math.Clamp(fieldOfView, 1e-3f, 179f) * 0.5f * Mathf.Deg2Rad);
        var halfWidth = halfHeight * (aspect > 0 ? aspect : 1f);
        _kx = pixelRect.width * 0.5f / halfWidth;
        _ky = pixelRect.height * 0.5f / halfHeight;
        ClipNear = orthographic ? near : MathF.Max(near, MinPerspectiveNear);
        ClipFar = far;
        NearSlack = 1e-4f;
        FarSlack = 1e-4f + MathF.Abs(far) * 1e-6f;
    }

    private const float MinPerspectiveNear = 1e-3f;

    /// <summary>Clip flag of a camera-space depth in front of the near plane (within its slack).</summary>
    internal const int BehindNear = 1;
    /// <summary>Clip flag of a camera-space depth beyond the far plane (within its slack).</summary>
    internal const int BeyondFar = 2;

    /// <summary>Which depth planes a camera-space depth lies outside of (0 when it is between them).</summary>
    internal int DepthOutcode(float z) =>
        (z < ClipNear - NearSlack ? BehindNear : 0) | (z > ClipFar + FarSlack ? BeyondFar : 0);

    /// <summary>
    /// Camera-space point to homogeneous target pixels (x/w, y/w are the pixels): w is the depth for a
    /// perspective camera and 1 for an orthographic one. Linear in the point, so clipping can interpolate it.
    /// </summary>
    internal void CameraToClip(in Vector3 c, out float x, out float y, out float w)
    {
        if (orthographic)
        {
            x = _cx + c.x * _kx;
            y = _cy + c.y * _ky;
            w = 1f;
            return;
        }
        x = _cx * c.z + c.x * _kx;
        y = _cy * c.z + c.y * _ky;
        w = c.z;
    }

    /// <summary>The centre of the viewport in target pixels.</summary>
    internal float CentreX => _cx;
    internal float CentreY => _cy;

    /// <summary>Camera-space point to target pixels; false when a perspective camera has it behind the eye.</summary>
    public bool CameraToScreen(in Vector3 c, out float x, out float y)
    {
        if (orthographic)
        {
            x = _cx + c.x * _kx;
            y = _cy + c.y * _ky;
            return true;
        }
        if (c.z <= 1e-6f)
        {
            x = y = 0;
            return false;
        }
        var inv = 1f / c.z;
        x = _cx + c.x * inv * _kx;
        y = _cy + c.y * inv * _ky;
        return true;
    }

    public Vector3 WorldToScreen(Vector3 world)
    {
        var c = worldToCamera.MultiplyPoint3x4(world);
        if (orthographic) return new Vector3(_cx + c.x * _kx, _cy + c.y * _ky, c.z);
        // Points behind the eye keep a mirrored position, as perspective division gives; z tells them apart.
        var z = MathF.Abs(c.z) < 1e-6f ? 1e-6f : c.z;
        return new Vector3(_cx + c.x / z * _kx, _cy + c.y / z * _ky, c.z);
    }

    /// <summary>Target pixels and a distance in front of the camera to a world point.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var dx = (screen.x - _cx) / _kx;
        var dy = (screen.y - _cy) / _ky;
        var c = orthographic ? new Vector3(dx, dy, screen.z) : new Vector3(dx * screen.z, dy * screen.z, screen.z);
        return cameraToWorld.MultiplyPoint3x4(c);
    }

    /// <summary>The ray from the near plane through a target pixel.</summary>
    public Ray ScreenToRay(Vector3 screen)
    {
        var dx = (screen.x - _cx) / _kx;
        var dy = (screen.y - _cy) / _ky;
        if (orthographic)
        {
            var origin = cameraToWorld.MultiplyPoint3x4(new Vector3(dx, dy, near));
            return new Ray(origin, cameraToWorld.MultiplyVector(Vector3.forward).normalized);
        }
        var dir = cameraToWorld.MultiplyVector(new Vector3(dx, dy, 1f)).normalized;
        var start = cameraToWorld.MultiplyPoint3x4(new Vector3(dx * near, dy * near, near));
        return new Ray(start, dir);
    }
}
