using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.UI;

/// <summary>
/// Chooses a root canvas's scale factor: a constant one, or one that makes a reference resolution fill the
/// screen (matching width, height or a blend of both in log space; or expanding / shrinking to fit).
/// </summary>
public sealed class CanvasScaler : Component
{
    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight = 0,
        /// <summary>The whole reference area stays visible (the smaller ratio).</summary>
        Expand = 1,
        /// <summary>The reference area fills the screen, cropping (the larger ratio).</summary>
        Shrink = 2,
    }

    public ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;
    public float scaleFactor = 1f;
    public Vector2 referenceResolution = new(800f, 600f);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight;

    /// <summary>The scale this scaler asks for on a screen of the given size.</summary>
    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0f ? scaleFactor : 1f;
        var rw = referenceResolution.x > 0f ? referenceResolution.x : 800f;
        var rh = referenceResolution.y > 0f ? referenceResolution.y : 600f;
        if (screenWidth <= 0f || screenHeight <= 0f) return 1f;
        var ratioW = screenWidth / rw;
        var ratioH = screenHeight / rh;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(ratioW, ratioH),
            ScreenMatchMode.Shrink => MathF.Max(ratioW, ratioH),
            _ => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(ratioW), MathF.Log2(ratioH), matchWidthOrHeight)),
        };
    }

    internal void Apply()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null || !canvas.isRootCanvas) return;
        canvas.scaleFactor = ComputeScale(Screen.width, Screen.height);
    }
}
