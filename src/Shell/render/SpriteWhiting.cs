using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>Makes a sprite pulse in brightness (a triangle wave between two factors) to draw attention.</summary>
[LuaCallable]
public class SpriteWhiting : Component
{
    public float speed = 2.5f;
    public float maxValue = 1f;
    public float minValue = 0.7f;
    public float value;
    public bool add = true;
    public bool run;
    public Color noramlColor = Color.white;

    private SpriteRenderer? _sprite;

    private SpriteRenderer? Sprite => _sprite != null && !_sprite.isDestroyed ? _sprite : _sprite = GetComponent<SpriteRenderer>();

    public void Play()
    {
        add = true;
        run = true;
        value = 1f;
    }

    public void Stop()
    {
        run = false;
        if (Sprite is { } s) s.color = noramlColor;
    }

    /// <summary>Dims the sprite to 80 % of its normal colour at full opacity (the argument is not used).</summary>
    public void ChangeWhite(float vlue)
    {
        if (Sprite is not { } s) return;
        var c = noramlColor * 0.8f;
        c.a = 1f;
        s.color = c;
    }

    protected override void Update()
    {
        if (!run) return;
        if (value > maxValue) add = false;
        else if (value < minValue) add = true;
        var step = Time.deltaTime * speed;
        value += add ? step : -step;
        if (Sprite is not { } s) return;
        var c = noramlColor * value;
        c.a = 1f;
        s.color = c;
    }
}
