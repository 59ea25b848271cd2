namespace Brigade.Platform.Rendering;

/// <summary>The class-wide state of rendering, reset together between runs.</summary>
internal static class RenderingRuntime
{
    internal static void Reset()
    {
        Renderer.Reset();
        Camera.Reset();
        RenderPipeline.Reset();
        SpriteAtlasManager.Reset();
        BuiltInMaterials.Reset();
    }
}
