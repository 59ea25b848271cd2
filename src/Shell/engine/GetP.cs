using System.Globalization;
using System.Text;
using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// A developer aid: logs the local x and y positions of its direct children "1" to "4" as
/// "x1,y1;x2,y2;x3,y3;x4,y4", for copying a quadrilateral out of a scene.
/// </summary>
public class GetP : Component
{
    protected override void Start()
    {
        var text = new StringBuilder();
        for (var i = 1; i <= 4; i++)
        {
            var name = i.ToString(CultureInfo.InvariantCulture);
            var child = FindDirectChild(name);
            if (child is null)
            {
                Log.Warning("GetP on '" + sceneObject.name + "': no direct child named \"" + name + "\"");
                return;
            }

            if (i > 1) text.Append(';');
            var p = child.localPosition;
            text.Append(p.x.ToString(CultureInfo.InvariantCulture)).Append(',').Append(p.y.ToString(CultureInfo.InvariantCulture));
        }

        Log.Info(text.ToString());
    }

    private Transform? FindDirectChild(string name)
    {
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            if (child.sceneObject.name == name) return child;
        }

        return null;
    }
}
