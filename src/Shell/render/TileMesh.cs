using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// The map's ground: one diamond (isometric) tile repeated over a grid of tile coordinates and merged into one
/// mesh on this object, so the whole ground draws at once with the material's texture stretched over each
/// tile. The ground fades in or out by the alpha of the material's "_Color".
/// </summary>
[LuaCallable]
public class TileMesh : Component
{
    static TileMesh() => ResetRegistry.Register(Reset);

    public enum STATE
    {
        NORMAL = 0,
        FADE_IN = 1,
        FADE_OUT = 2,
    }

    /// <summary>Duration of a fade, in seconds.</summary>
    public static float s_fade_total_time = 0.5f;

    public float m_tileW;
    public float m_tileH;
    public Material? m_material;
    public Color m_color = Color.white;
    public STATE m_state = STATE.NORMAL;
    public float m_fade_time;

    /// <summary>Lower left bounding corner of tile (x, y), relative to the object's origin.</summary>
    [LuaHidden]
    public void Tile2Pos(ref float x, ref float y)
    {
        var gx = x;
        var gy = y;
        x = (gx + gy) * m_tileW * 0.5f;
        y = (gy - gx) * m_tileH * 0.5f;
    }

    /// <summary>Builds the ground of <paramref name="mapW"/> × <paramref name="mapH"/> tiles as one mesh.</summary>
    public void CreateMeshes(int mapW = 42, int mapH = 36, float tileW = 0.98f, float tileH = 0.76f)
    {
        m_tileW = tileW;
        m_tileH = tileH;
        var tile = new Mesh("tile")
        {
            vertices =
            [
                new Vector3(0f, tileH * 0.5f, 0f),
                new Vector3(tileW * 0.5f, tileH, 0f),
                new Vector3(tileW, tileH * 0.5f, 0f),
                new Vector3(tileW * 0.5f, 0f, 0f),
            ],
            uv = [new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f)],
            triangles = [0, 1, 2, 2, 3, 0],
        };
        var entries = new CombineInstance[Math.Max(0, mapW) * Math.Max(0, mapH)];
        for (var y = 0; y < mapH; y++)
        {
            for (var x = 0; x < mapW; x++)
            {
                var offset = new Vector3((y + x) * tileW * 0.5f, (y - x) * tileH * 0.5f, 0f);
                entries[y * mapW + x] = new CombineInstance(tile, Matrix4x4.Translate(offset));
            }
        }
        var filter = GetComponent<MeshFilter>() ?? sceneObject.AddComponent<MeshFilter>();
        var mesh = new Mesh(name + " tiles");
        filter.mesh = mesh;
        mesh.CombineMeshes(entries, mergeSubMeshes: true, useMatrices: true);
    }

    /// <summary>Starts a fade in (alpha 0 to 1) or out (1 to 0) over <see cref="s_fade_total_time"/> seconds.</summary>
    public void Fade(bool fadeIn)
    {
        m_fade_time = 0f;
        if (m_material == null)
        {
            var renderer = GetComponent<Renderer>();
            if (renderer != null)
            {
                m_material = renderer.material;
                if (m_material != null) m_color = m_material.color;
            }
        }
        m_state = fadeIn ? STATE.FADE_IN : STATE.FADE_OUT;
    }

    /// <summary>Keeps the colour and puts it on the held material's "_Color".</summary>
    [LuaHidden]
    public void SetColor(Color color)
    {
        m_color = color;
        m_material?.SetColor(Material.ColorProperty, color);
    }

    protected override void Update()
    {
        if (m_state == STATE.NORMAL) return;
        // A zero or negative duration ends the fade at once instead of showing a NaN alpha.
        var progress = s_fade_total_time > 0f ? m_fade_time / s_fade_total_time : 2f;
        float value;
        if (m_state == STATE.FADE_IN)
        {
            value = progress;
            if (value > 1f)
            {
                value = 1f;
                m_state = STATE.NORMAL;
            }
        }
        else
        {
            value = 1f - progress;
            if (value < 0f)
            {
                value = 0f;
                m_state = STATE.NORMAL;
            }
        }
        m_fade_time += Time.deltaTime;
        SetColor(new Color(m_color.r, m_color.g, m_color.b, value));
    }

    internal static void Reset() => s_fade_total_time = 0.5f;
}
