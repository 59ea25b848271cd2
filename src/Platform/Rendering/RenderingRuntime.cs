using Brigade.Platform.Audio;
using Brigade.Platform.Physics;

namespace Brigade.Platform.Rendering;

/// <summary>The class-wide state of rendering, physics queries and audio, reset together between runs.</summary>
internal static class RenderingRuntime
{
    internal static void Reset()
    {
        Renderer.Reset();
        Camera.Reset();
        RenderPipeline.Reset();
        SpriteAtlasManager.Reset();
        BuiltInMaterials.Reset();
        Collider.Reset();
        Collider2D.Reset();
        AudioOutput.Reset();
    }
}
