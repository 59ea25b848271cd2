using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// A fill gauge whose colour runs from <see cref="emptyColor"/> through white at half to
/// <see cref="fullColor"/> when full.
/// </summary>
[LuaCallable]
public class UIStorageColorControl : Component
{
    public Color emptyColor = new(0.72156864f, 1f, 0.78431374f, 1f);
    public Color fullColor = new(0.95686275f, 0.70980394f, 0.5803922f, 1f);
    public Image? m_img;

    /// <summary>The gauge's fill, 0 to 1; setting it also sets the colour.</summary>
    public float storageAmount
    {
        get => Img()?.fillAmount ?? 0f;
        set
        {
            var img = Img();
            if (img == null) return;
            var v = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
            img.fillAmount = v;
            img.color = ColorAt(v);
        }
    }

    /// <summary>The colour of the gauge at fill <paramref name="v"/> (0 to 1).</summary>
    public Color ColorAt(float v) =>
        v > 0.5f ? Color.Lerp(Color.white, fullColor, (v - 0.5f) * 2f) : Color.Lerp(emptyColor, Color.white, 2f * v);

    private Image? Img()
    {
        if (m_img == null || m_img.isDestroyed) m_img = GetComponent<Image>();
        return m_img;
    }
}
