/*
 * Checks that components on the same object as a renderer get OnWillRenderObject once for each
 * frame in which a camera draws it. A counting component is placed beside a sprite, the host is
 * stepped, and the count is compared with the frames drawn.
 */
using Brigade.Platform;

namespace Brigade.Platform.Tests.Rendering;

public sealed class WillRenderTests : IDisposable
{
    private readonly RenderFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class Watcher : Component
    {
        public int Calls;
        protected override void OnWillRenderObject() => Calls++;
    }

    private sealed class Plain : Component
    {
    }

    [Fact]
    public void Components_beside_a_drawn_renderer_hear_of_each_frame_it_draws()
    {
        var r = _f.Sprite("hero", Vector3.zero);
        var watcher = r.sceneObject.AddComponent<Watcher>();
        _f.Host.StepFrames(3);
        Assert.Equal(3, watcher.Calls);

        r.sceneObject.layer = 9;
        // The mask clears only bit 9, the layer the object was just moved to, so the camera still
        // films the other layers.
        _f.Camera.cullingMask = ~(1 << 9);
        _f.Host.Step();
        Assert.Equal(3, watcher.Calls); // not filmed by any camera: no call
    }

    [Fact]
    public void A_listener_added_after_another_component_went_away_is_heard()
    {
        // The component list ends up as long as before, with a listener in place of a plain component.
        var r = _f.Sprite("hero", Vector3.zero);
        var plain = r.sceneObject.AddComponent<Plain>();
        _f.Host.Step();
        EngineObject.Destroy(plain);
        // This frame runs after the destruction and before the listener is added, so the two
        // changes do not fall in the same frame.
        _f.Host.Step();

        var watcher = r.sceneObject.AddComponent<Watcher>();
        _f.Host.StepFrames(2);

        Assert.Equal(2, watcher.Calls);
    }
}
