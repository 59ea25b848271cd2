namespace Brigade.Platform.UI;

/// <summary>A mask that clips to its rectangle without needing a graphic on its object.</summary>
public sealed class RectMask2D : Mask
{
    public RectMask2D()
    {
        showMaskGraphic = true;
    }
}
