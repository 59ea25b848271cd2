/*
 * Checks an effect that drops copies of a template element through its rectangle, one at a time in
 * these tests. Setup builds the effect with a single flake, and Watch, called after each host
 * step, turns the flake's jumps back to the top into start times. One test uses a fall shorter
 * than the start interval and another a longer one, so each limit on the next start is seen
 * separately. The last loads the effect's fields from a template.
 */
using Brigade.Platform;

namespace Brigade.Shell.Tests.Effects;

public sealed class UIElementFlysEffectTests : IDisposable
{
    private readonly EffectsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private (UIElementFlysEffect effect, List<float> starts) Setup(float flySpeed)
    {
        var effect = _scene.Add<UIElementFlysEffect>("Snow", 400, 300, 200, 300);
        var flake = _scene.Element("Flake", 0, 0, 20, 20, effect.transform);
        flake.sceneObject.AddComponent<Image>();
        effect.flyObjects.Add(flake.sceneObject);
        effect.flySpeed = flySpeed;
        var starts = new List<float>();
        return (effect, starts);
    }

    // Records the game time of every start: an instance appearing at the top.
    private static void Watch(UIElementFlysEffect effect, List<float> starts, ref float lastY)
    {
        // Looking at the first active instance is enough because at most one is showing in the
        // tests that use this.
        var item = effect.m_objPools!.FirstOrDefault(o => o.activeSelf);
        // With nothing active the height counts as negative infinity, so the next appearance
        // registers as a start at whatever height it has.
        var y = item?.transform.localPosition.y ?? float.NegativeInfinity;
        // A falling element only loses height, so a rise between two frames means a new start.
        if (item != null && y > lastY) starts.Add(Time.gameTime);
        lastY = y;
    }

    [Fact]
    public void Elements_start_at_least_the_interval_apart_each_from_above_the_rectangle_at_a_random_place_and_size()
    {
        // At this speed a fall of about 340 units takes roughly 0.14 to 0.21 s, far below the
        // one-second interval, so the interval alone sets the pace.
        var (effect, starts) = Setup(flySpeed: 2000f);
        var lastY = float.NegativeInfinity;
        for (var i = 0; i < 250; i++)
        {
            _scene.Host.Step();
            Watch(effect, starts, ref lastY);
            Assert.InRange(effect.m_showingCount, 0, 1);
            foreach (var o in effect.m_objPools!.Where(o => o.activeSelf))
            {
                // Half the effect's width of 200 to either side of its centre.
                Assert.InRange(o.transform.localPosition.x, -100f, 100f);
                Assert.InRange(o.transform.localScale.x, 0.8f, 1.2f);
                Assert.Equal(0f, o.transform.localScale.z);
            }
        }
        // 250 frames are about 4.17 s, which leaves room for four or five starts one second apart.
        Assert.InRange(starts.Count, 4, 5);
        // A start can only happen on a frame, so the gap may exceed the interval by up to one
        // frame.
        for (var i = 1; i < starts.Count; i++) Assert.InRange(starts[i] - starts[i - 1], 1f - 1e-3f, 1f + EffectsScene.Frame + 1e-3f);
        // The template itself is the first instance: nothing had to be made.
        Assert.Single(effect.m_objPools!);
    }

    [Fact]
    public void While_the_last_element_still_falls_the_next_starts_on_the_frame_after_it_falls_out()
    {
        // A fall now lasts about 340 / 120 = 2.8 s to 340 / 80 = 4.25 s, so the interval has long
        // passed when the element leaves.
        var (effect, starts) = Setup(flySpeed: 100f);
        var lastY = float.NegativeInfinity;
        int fellOutAt = -1, restartedAt = -1;
        for (var frame = 0; frame < 600 && restartedAt < 0; frame++)
        {
            // Read before the step so that the two comparisons below catch the change made within
            // this one frame.
            var before = effect.m_showingCount;
            _scene.Host.Step();
            if (before == 1 && effect.m_showingCount == 0) fellOutAt = Time.frameCount;
            // The very first start also goes from 0 to 1; requiring an earlier fall-out keeps it
            // from being taken for the restart.
            if (before == 0 && effect.m_showingCount == 1 && fellOutAt > 0) restartedAt = Time.frameCount;
            Watch(effect, starts, ref lastY);
        }
        Assert.Equal(2, starts.Count);
        Assert.True(starts[1] - starts[0] > 2.5f, "a fall through 340 units at 100 × 0.8 … 1.2 per second lasts longer than the interval");
        Assert.Equal(fellOutAt + 1, restartedAt);
        Assert.Single(effect.m_objPools!);
    }

    [Fact]
    public void A_template_sets_every_field_of_the_effect_including_the_wait_before_the_first_start()
    {
        var snow = Template.Parse("""
            { "name": "Snow", "root": { "name": "Snow", "transform": { "type": "RectTransform", "sizeDelta": [200, 300] },
              "components": [
              { "type": "UIElementFlysEffect", "fields": { "maxShowCount": 2, "flySpeed": 50, "nodeDealy": 0.5,
                "m_waitTime": 0.3, "m_showingCount": 0 } } ] } }
            """, "Snow").Instantiate(_scene.Root);
        var effect = snow.GetComponent<UIElementFlysEffect>()!;
        Assert.Equal((2, 50f, 0.5f, 0.3f), (effect.maxShowCount, effect.flySpeed, effect.nodeDealy, effect.m_waitTime));
        var flake = _scene.Element("Flake", 0, 0, 20, 20, effect.transform);
        // Added before the host is stepped, so the effect has an element to start once its wait
        // runs out.
        effect.flyObjects.Add(flake.sceneObject);
        // 0.25 s is short of the 0.3 s wait; the further 0.1 s below passes it.
        _scene.Host.StepSeconds(0.25f, EffectsScene.Frame);
        Assert.Equal(0, effect.m_showingCount);
        _scene.Host.StepSeconds(0.1f, EffectsScene.Frame);
        Assert.Equal(1, effect.m_showingCount);
    }
}
