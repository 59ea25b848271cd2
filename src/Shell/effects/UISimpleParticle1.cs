using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Sprays a burst of small UI pieces that fly up and fall under a constant downward acceleration, each put
/// away at a random height below its start. The pieces are copies of the templates (UI graphics, so they draw
/// like any other UI). A burst fired while the last one still flies sprays those pieces again instead of
/// adding more, and finished pieces are reused, so at most <see cref="priticleCount"/> pieces ever exist.
/// </summary>
[LuaCallable]
public class UISimpleParticle1 : Component
{
    /// <summary>One piece of a burst.</summary>
    [LuaCallable]
    public sealed class MyPriticle
    {
        public SceneObject obj;
        public Vector3 m_speedDamp;
        public Vector3 m_speed;
        public int m_endPoint;

        public MyPriticle(SceneObject obj, Vector3 speedDamp)
        {
            this.obj = obj;
            m_speedDamp = speedDamp;
        }
    }

    public int priticleCount = 30;
    public int launchRange = 50;
    public int xSpeedRangeMin = -250;
    public int xSpeedRangeMax = 250;
    public int ySpeedRangeMin = 500;
    public int ySpeedRangeMax = 600;
    public List<SceneObject> baseObjList = new();
    [NonSerialized] public List<MyPriticle>? m_priticleList;
    [NonSerialized] public Vector3 m_speedDump;

    protected override void Start() => EnsureReady();

    private List<MyPriticle> EnsureReady()
    {
        if (m_priticleList != null) return m_priticleList;
        m_priticleList = new List<MyPriticle>();
        m_speedDump = new Vector3(0f, -800f, 0f);
        foreach (var template in baseObjList)
        {
            if (template is not null && !template.isDestroyed) template.SetActive(false);
        }
        return m_priticleList;
    }

    /// <summary>Fires a burst of <see cref="priticleCount"/> pieces.</summary>
    public void Launch()
    {
        var list = EnsureReady();
        var launched = 0;
        foreach (var p in list)
        {
            if (Alive(p) && p.obj.activeSelf)
            {
                LaunchOne(p);
                launched++;
            }
        }
        // Pieces that finished are sprayed again before new ones are made.
        foreach (var p in list)
        {
            if (launched >= priticleCount) break;
            if (!Alive(p) || p.obj.activeSelf) continue;
            p.m_speedDamp = m_speedDump;
            p.obj.SetActive(true);
            LaunchOne(p);
            launched++;
        }
        if (launched >= priticleCount) return;
        var templates = baseObjList.FindAll(o => o is not null && !o.isDestroyed);
        if (templates.Count == 0)
        {
            Log.Warning("UISimpleParticle1 on " + sceneObject.name + ": no particle template to launch");
            return;
        }
        while (launched < priticleCount)
        {
            var template = templates[RandomSource.Range(0, templates.Count)];
            var obj = EngineObject.Instantiate(template, transform, true);
            obj.transform.localScale = Vector3.one;
            var p = new MyPriticle(obj, m_speedDump);
            obj.SetActive(true);
            list.Add(p);
            LaunchOne(p);
            launched++;
        }
    }

    /// <summary>Hides every piece.</summary>
    public void Clear()
    {
        if (m_priticleList == null) return;
        foreach (var p in m_priticleList)
        {
            if (Alive(p)) p.obj.SetActive(false);
        }
    }

    private void LaunchOne(MyPriticle p)
    {
        var start = new Vector3(RandomSource.Range(-launchRange, launchRange), RandomSource.Range(-launchRange, launchRange), 0f);
        p.m_speed = new Vector3(RandomSource.Range(xSpeedRangeMin, xSpeedRangeMax), RandomSource.Range(-ySpeedRangeMin, ySpeedRangeMax), 0f);
        p.m_endPoint = RandomSource.Range(-130, -50);
        p.obj.transform.localPosition = start;
    }

    protected override void Update()
    {
        if (m_priticleList == null) return;
        var dt = Time.deltaTime;
        foreach (var p in m_priticleList)
        {
            if (!Alive(p) || !p.obj.activeSelf) continue;
            var t = p.obj.transform;
            var pos = t.localPosition + p.m_speed * dt;
            t.localPosition = pos;
            if (pos.y <= p.m_endPoint) p.obj.SetActive(false);
            p.m_speed += p.m_speedDamp * dt;
        }
    }

    private static bool Alive(MyPriticle p) => p.obj is not null && !p.obj.isDestroyed;
}
