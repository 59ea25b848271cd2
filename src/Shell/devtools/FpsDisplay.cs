using System.Collections;
using System.Globalization;
using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>Shows the frame rate, measured over <see cref="updateFrequency"/> seconds of real time, in the UI text beside it.</summary>
public class FpsDisplay : Component
{
    public float updateFrequency = 1f;

    [NonSerialized]
    public Text? text;

    protected override void Awake() => text = GetComponent<Text>();

    protected override void Start() => StartRoutine(Measure());

    private IEnumerator Measure()
    {
        var wait = new WaitForSecondsRealtime(updateFrequency);
        while (true)
        {
            var frames = Time.frameCount;
            var since = Time.realtimeSinceStartup;
            yield return wait;
            var fps = (float)(Time.frameCount - frames) / (Time.realtimeSinceStartup - since);
            if (text is not null) text.text = Format(fps);
        }
    }

    /// <summary>The rate rounded to a whole number, a blank and FPS.</summary>
    public static string Format(float fps) => fps.ToString("0.", CultureInfo.InvariantCulture) + " FPS";
}
