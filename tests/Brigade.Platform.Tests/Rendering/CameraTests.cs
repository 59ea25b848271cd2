/*
 * Checks how cameras convert between world and screen points, with expected values worked out by
 * hand from the screen size and view settings. Screen x and y are pixels counted from the bottom
 * left, and z is the distance in front of the camera. Most cases convert in both directions, so an
 * error in either one shows. The host starts at 1334 × 750, and tests that need another shape
 * resize it before creating their camera.
 */
using Brigade.Platform;

namespace Brigade.Platform.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost _host = new(1334, 750);

    public void Dispose() => _host.Dispose();

    private static Camera MapCamera()
    {
        // The map camera: orthographic at depth −10, 100 screen pixels per world unit on a 750-pixel-high screen.
        var o = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        o.transform.position = new Vector3(0, 0, -10);
        var camera = o.AddComponent<Camera>();
        camera.orthographic = true;
        // The size is half the visible height: 7.5 units over 750 pixels.
        camera.orthographicSize = 3.75f;
        return camera;
    }

    /// <summary>
    /// In the second row x is 667 + 1 · 100 = 767 and y is 375 + 0.5 · 100 = 425; depth is wz + 10
    /// throughout.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 667f, 375f, 10f)]
    [InlineData(1f, 0.5f, 0f, 767f, 425f, 10f)]
    [InlineData(-6.67f, -3.75f, 5f, 0f, 0f, 15f)]
    [InlineData(6.67f, 3.75f, -10f, 1334f, 750f, 0f)]
    public void Orthographic_camera_at_depth_minus_ten_maps_world_and_screen_both_ways(
        float wx, float wy, float wz, float sx, float sy, float sz)
    {
        var camera = MapCamera();

        Approx.Equal(new Vector3(sx, sy, sz), camera.WorldToScreenPoint(new Vector3(wx, wy, wz)), 1e-2f);
        Approx.Equal(new Vector3(wx, wy, wz), camera.ScreenToWorldPoint(new Vector3(sx, sy, sz)), 1e-3f);
    }

    [Fact]
    public void Orthographic_screen_point_at_depth_zero_lies_on_the_camera_plane_and_rays_run_straight_ahead()
    {
        var camera = MapCamera();
        Approx.Equal(new Vector3(1, 0.5f, -10), camera.ScreenToWorldPoint(new Vector3(767, 425, 0)));
        var ray = camera.ScreenPointToRay(new Vector3(767, 425, 0));
        // The ray starts on the near plane, not at the camera's own depth as the point above does.
        Approx.Equal(new Vector3(1, 0.5f, -10 + camera.nearClipPlane), ray.origin);
        Approx.Equal(new Vector3(0, 0, 1), ray.direction);
        // The camera is found as main through the tag set in MapCamera.
        Assert.Same(camera, Camera.main);
    }

    public static TheoryData<Vector3, Vector3> PerspectivePoints
    {
        get
        {
            // Half the visible height at distance 1, so at depth d the top edge lies at d · t and
            // the right edge at d · t · aspect. The third point is 20 units ahead and lands on the
            // left edge.
            var t = MathF.Tan(30 * Mathf.Deg2Rad); // half of a 60° vertical field of view
            var aspect = 1600f / 900f;
            return new TheoryData<Vector3, Vector3>
            {
                { new Vector3(0, 0, 0), new Vector3(800, 450, 10) },
                { new Vector3(10 * t * aspect, 10 * t, 0), new Vector3(1600, 900, 10) },
                { new Vector3(-20 * t * aspect, 0, 10), new Vector3(0, 450, 20) },
                { new Vector3(0, -5 * t, -5), new Vector3(800, 0, 5) },
            };
        }
    }

    [Theory]
    [MemberData(nameof(PerspectivePoints))]
    public void Perspective_camera_divides_by_depth(Vector3 world, Vector3 screen)
    {
        // Must match the aspect used in PerspectivePoints, or the points meant for the side edges
        // would miss them.
        _host.Resize(1600, 900);
        var o = new SceneObject("eye");
        o.transform.position = new Vector3(0, 0, -10);
        var camera = o.AddComponent<Camera>();
        camera.orthographic = false;
        camera.fieldOfView = 60;

        Approx.Equal(screen, camera.WorldToScreenPoint(world), 1e-2f);
        Approx.Equal(world, camera.ScreenToWorldPoint(screen), 1e-3f);
        var ray = camera.ScreenPointToRay(screen);
        // A perspective ray points from the eye through the world point, whatever that point's
        // depth.
        Approx.Equal((world - o.transform.position).normalized, ray.direction);
    }

    [Fact]
    public void A_turned_camera_looks_along_its_own_forward_axis()
    {
        _host.Resize(1000, 1000);
        var o = new SceneObject("side");
        o.transform.rotation = Quaternion.Euler(0, 90, 0); // forward is now +x, right is −z
        var camera = o.AddComponent<Camera>();
        camera.orthographic = false;
        camera.fieldOfView = 90;

        Approx.Equal(new Vector3(500, 500, 4), camera.WorldToScreenPoint(new Vector3(4, 0, 0)), 1e-2f);
        // With a 90° view half the width equals the depth, so 4 units to the right at depth 4 is
        // exactly the right edge.
        Approx.Equal(new Vector3(1000, 500, 4), camera.WorldToScreenPoint(new Vector3(4, 0, -4)), 1e-2f);
        Assert.True(camera.WorldToScreenPoint(new Vector3(-4, 0, 0)).z < 0); // behind
    }

    [Fact]
    public void Aspect_follows_the_target_until_set_and_a_target_texture_sets_the_pixel_size()
    {
        var camera = MapCamera();
        Assert.Equal(1334f / 750f, camera.aspect, 4);
        camera.targetTexture = new RenderTexture(200, 100);
        Assert.Equal(2f, camera.aspect, 4);
        // The world origin now lands at the centre of the 200 × 100 texture, not of the screen.
        Approx.Equal(new Vector3(100, 50, 10), camera.WorldToScreenPoint(Vector3.zero));
        // An aspect set by hand wins over the 2 that the texture would give.
        camera.aspect = 1;
        Assert.Equal(1f, camera.aspect);
    }
}
