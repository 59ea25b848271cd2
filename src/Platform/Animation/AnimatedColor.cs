/*
 * Finds the component on an object whose colour a clip drives, and writes its channels one at a
 * time. CanDrive's type list and SetChannel's cases must name the same types, or FindOn would
 * return a component that SetChannel leaves unchanged.
 */
using Brigade.Platform.Core;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;
using Brigade.Platform.UI;

namespace Brigade.Platform.Animation;

/// <summary>The components whose colour clips drive: UI graphics, sprite renderers and (alpha only) canvas groups.</summary>
internal static class AnimatedColor
{
    public static bool CanDrive(Component c) => c is Graphic or SpriteRenderer or CanvasGroup;

    public static Component? FindOn(SceneObject obj)
    {
        var list = obj.ComponentList;
        // Component order decides: the first drivable one not destroyed wins, and null means there
        // is none.
        for (var i = 0; i < list.Count; i++)
            if (!list[i].isDestroyed && CanDrive(list[i])) return list[i];
        return null;
    }

    public static void SetChannel(Component c, int channel, float value)
    {
        switch (c)
        {
            case Graphic g:
                {
                    var col = g.color;
                    col[channel] = value;
                    g.color = col;
                    break;
                }
            // For a canvas group, channels 0 to 2 match no case and change nothing.
            case CanvasGroup group when channel == 3:
                group.alpha = value;
                break;
            case SpriteRenderer sr:
                {
                    var col = sr.color;
                    col[channel] = value;
                    sr.color = col;
                    break;
                }
        }
    }
}
