using System.Globalization;
using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Shows a count (optionally "count/capacity") that runs from its old value to a new one over
/// <see cref="maxUpdateTime"/>, always a step ahead toward the target; fills a gauge with count ÷ capacity;
/// and swells a target element briefly when the count rises gradually.
/// </summary>
[LuaCallable]
public class UIGradualUpdate : Component
{
    public const float SwellTime = 0.5f;
    public const float SwellScale = 1.1f;
    private const float SwellRate = 2f;
    private const float ShrinkBelow = 0.2f;

    public Text? needUpdateNumText;
    public SceneObject? needUpdateImage;
    public bool showCapacity;
    public bool addForever;
    public float maxUpdateTime = 1f;
    public RectTransform? popResponeTranform;

    [NonSerialized] public int m_currentNum;
    [NonSerialized] public int m_aimNumber;
    [NonSerialized] public int m_capacity;
    [NonSerialized] public int m_startNum;
    [NonSerialized] public float beginUpdateTime;
    [NonSerialized] public float m_popResponingTime;

    /// <summary>Sets a new target and capacity; a gradual change runs from the value shown now.</summary>
    public void UpdateNumTo(int aimNumber, int capacity, bool isGradual)
    {
        m_aimNumber = aimNumber;
        m_capacity = capacity;
        m_startNum = m_currentNum;
        if (isGradual)
        {
            beginUpdateTime = Time.gameTime;
            if (popResponeTranform != null && m_currentNum < aimNumber) m_popResponingTime = SwellTime;
        }
        else
        {
            m_currentNum = aimNumber;
            if (popResponeTranform != null) popResponeTranform.localScale = Vector3.one;
            m_popResponingTime = 0f;
        }
        Redraw();
    }

    /// <summary>Changes only the capacity and redraws.</summary>
    public void UpdateCapacityOnly(int capacity)
    {
        m_capacity = capacity;
        Redraw();
    }

    protected override void Update()
    {
        if (m_currentNum != m_aimNumber)
        {
            var now = Time.gameTime;
            if (now >= beginUpdateTime + maxUpdateTime)
            {
                m_currentNum = m_aimNumber;
            }
            else
            {
                var step = (now - beginUpdateTime) / maxUpdateTime * (m_aimNumber - m_startNum);
                m_currentNum = m_startNum + (m_aimNumber > m_startNum ? (int)MathF.Ceiling(step) : (int)MathF.Floor(step));
            }
            Redraw();
        }
        if (m_popResponingTime > 0f)
        {
            var dt = Time.deltaTime;
            m_popResponingTime -= dt;
            var target = popResponeTranform;
            if (target != null && !target.isDestroyed)
            {
                var x = target.localScale.x;
                if (m_popResponingTime > ShrinkBelow && x < SwellScale)
                {
                    var s = Tween.MoveTowards(x, SwellScale, SwellRate);
                    target.localScale = new Vector3(s, s, 1f);
                }
                else if (m_popResponingTime < ShrinkBelow)
                {
                    var s = MathF.Max(1f, Tween.MoveTowards(x, 1f, SwellRate));
                    target.localScale = new Vector3(s, s, 1f);
                }
            }
        }
    }

    private void Redraw()
    {
        if (needUpdateNumText != null && !needUpdateNumText.isDestroyed)
        {
            var text = showCapacity
                ? m_currentNum.ToString(CultureInfo.InvariantCulture) + "/" + m_capacity.ToString(CultureInfo.InvariantCulture)
                : m_currentNum.ToString(CultureInfo.InvariantCulture);
            LuaExtension.SetTextEx(needUpdateNumText.sceneObject, text);
        }
        if (needUpdateImage == null || needUpdateImage.isDestroyed) return;
        // Without a capacity there is nothing to fill: the gauge shows empty rather than an undefined fraction.
        var fraction = m_capacity != 0 ? (float)m_currentNum / m_capacity : 0f;
        var storage = needUpdateImage.GetComponent<UIStorageColorControl>();
        if (storage != null)
        {
            storage.storageAmount = fraction;
            return;
        }
        var image = needUpdateImage.GetComponent<Image>();
        if (image != null) image.fillAmount = fraction;
    }
}
