/*
 * Drops UI elements from a shared pool, which Start fills with the hidden templates themselves.
 * Each frame Update starts at most one element through StartElement, then moves the active ones
 * down and hides those past the bottom. Hiding frees both a showing slot and the object, which
 * StartElement looks for before it copies a template.
 */
using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Keeps a few elements dropping through its rectangle by itself: each starts above the rectangle at a random
/// horizontal place and size, falls at a speed proportional to its size and is put away below the rectangle.
/// Instances are made from the templates as needed and reused; none is ever destroyed.
/// </summary>
[LuaCallable]
public class UIElementFlysEffect : Component
{
    public List<SceneObject> flyObjects = new();
    [NonSerialized] public List<SceneObject>? m_objPools;
    public int m_showingCount;
    public int maxShowCount = 1;
    public float m_waitTime;
    public float flySpeed = 100f;
    public float nodeDealy = 1f;

    protected override void Start()
    {
        if (m_objPools != null) return;
        m_objPools = new List<SceneObject>();
        foreach (var template in flyObjects)
        {
            if (template is null || template.isDestroyed) continue;
            m_objPools.Add(template);
            template.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (m_objPools == null) return;
        m_waitTime -= Time.deltaTime;
        // StartElement stands last so that it runs only when the wait is over and a slot is free.
        // If it finds no template, the wait stays at or below zero and the next frame tries again.
        if (m_waitTime <= 0f && m_showingCount < maxShowCount && StartElement())
        {
            m_waitTime = nodeDealy;
        }
        var size = Size(transform);
        for (var i = 0; i < m_objPools.Count; i++)
        {
            var item = m_objPools[i];
            if (item.isDestroyed || !item.activeSelf) continue;
            var t = item.transform;
            var p = t.localPosition;
            // At flySpeed 100, a scale of 0.8 falls 80 units a second and 1.2 falls 120.
            p.y -= flySpeed * t.localScale.x * Time.deltaTime;
            t.localPosition = p;
            // Mirrors the start height in StartElement: with a rectangle 400 high and an element
            // 50 high, it starts at y 250 and is hidden at -250. Both heights are unscaled.
            if (p.y <= -size.y / 2f - Size(t).y)
            {
                m_showingCount--;
                item.SetActive(false);
            }
        }
    }

    private bool StartElement()
    {
        var pool = m_objPools!;
        SceneObject? item = null;
        for (var i = pool.Count - 1; i >= 0; i--)
        {
            if (!pool[i].isDestroyed && !pool[i].activeSelf)
            {
                item = pool[i];
                break;
            }
        }
        if (item == null)
        {
            var templates = flyObjects.FindAll(o => o is not null && !o.isDestroyed);
            if (templates.Count == 0) return false;
            var template = templates[RandomSource.Range(0, templates.Count)];
            item = EngineObject.Instantiate(template, transform, true);
            item.transform.localScale = Vector3.one;
            pool.Add(item);
        }
        m_showingCount++;
        item.SetActive(true);
        var size = Size(transform);
        var h = Size(item.transform).y;
        item.transform.localPosition = new Vector3(RandomSource.Range(-size.x / 2f, size.x / 2f), size.y / 2f + h, 0f);
        var s = RandomSource.Range(0.8f, 1.2f);
        item.transform.localScale = new Vector3(s, s, 0f);
        return true;
    }

    private static Vector2 Size(Transform t) => t is RectTransform rt ? rt.rect.size : Vector2.zero;
}
