namespace Brigade.Platform.UI;

/// <summary>Which way a slider's or a scroll bar's value grows.</summary>
public enum BarDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}
