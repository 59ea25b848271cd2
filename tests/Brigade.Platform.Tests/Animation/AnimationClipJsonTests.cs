/*
 * Tests the JSON form of animation clips in three ways: a parsed clip is played on a small scene,
 * a clip is written and parsed again, and malformed texts are refused. The first two share the
 * FadeIn text, whose times and values are the source of the numbers they expect. Playback runs on
 * a headless host that is stepped by hand, so the pose at a given time is exact.
 */
namespace Brigade.Platform.Tests.Animation;

public sealed class AnimationClipJsonTests
{
    /// <summary>
    /// Keys are [time, value] pairs. No length is given; the last keys and the event all lie at
    /// 0.2, which is the length the first test expects.
    /// </summary>
    private const string FadeIn = """
    { "name": "fadeIn", "wrapMode": "Once",
      "curves": [
        { "property": "alpha", "type": "CanvasGroup", "keys": [[0, 0], [0.2, 1]] },
        { "path": "Panel", "property": "m_LocalScale.x", "keys": [[0, 0.5], [0.1, 1.2], [0.2, 1]] },
        { "path": "Panel", "property": "m_IsActive", "keys": [[0, 0], [0.05, 1]], "interpolation": "constant" } ],
      "events": [ { "time": 0.2, "function": "OnAniminKeyEvent", "parameter": "FadeInEnd" } ] }
    """;

    /// <summary>
    /// Receives the clip's event. The method name has to equal the "function" text in the JSON,
    /// since that text is the only link between them.
    /// </summary>
    private sealed class KeySink : Component
    {
        public readonly List<string> Calls = new();
        public void OnAniminKeyEvent(string parm) => Calls.Add(parm);
    }

    [Fact]
    public void A_clip_read_from_json_drives_its_properties_and_events()
    {
        using var host = new HeadlessHost();
        var clip = AnimationClipJson.Parse(FadeIn);
        Assert.Equal(("fadeIn", 0.2f), (clip.name, clip.length));
        var menu = new SceneObject("Menu", typeof(RectTransform));
        var group = menu.AddComponent<CanvasGroup>();
        var sink = menu.AddComponent<KeySink>();
        var panel = new SceneObject("Panel", typeof(RectTransform));
        panel.transform.SetParent(menu.transform, false);
        // Panel starts inactive, so finding it active later proves that the m_IsActive curve was
        // applied.
        panel.SetActive(false);
        var player = menu.AddComponent<Brigade.Platform.Animation.Animation>();
        player.AddClip(clip, "fadeIn");
        player.Play("fadeIn");
        // At 0.1 s alpha is halfway from 0 to 1, the scale is exactly on its middle key of 1.2,
        // and the constant curve has passed its key at 0.05.
        host.Step(0.1f);
        Assert.Equal(0.5f, group.alpha, 3);
        Assert.Equal(1.2f, panel.transform.localScale.x, 3);
        Assert.True(panel.activeSelf);
        // This step reaches 0.2, the clip's end, where the event must still fire.
        host.Step(0.1f);
        Assert.Equal(1f, group.alpha, 3);
        Assert.Equal(["FadeInEnd"], sink.Calls);
    }

    [Fact]
    public void Writing_and_reading_a_clip_keeps_its_values()
    {
        var clip = AnimationClipJson.Parse(FadeIn);
        var again = AnimationClipJson.Parse(AnimationClipJson.ToJson(clip));
        Assert.Equal(clip.curves.Count, again.curves.Count);
        for (var i = 0; i < clip.curves.Count; i++)
        {
            Assert.Equal((clip.curves[i].path, clip.curves[i].property, clip.curves[i].componentType),
                (again.curves[i].path, again.curves[i].property, again.curves[i].componentType));
            // 0.04 and 0.06 lie on either side of the constant curve's key at 0.05, so a step that
            // came back as a slope would show. 0.3 checks the value held after the last key.
            foreach (var t in new[] { 0f, 0.04f, 0.06f, 0.15f, 0.3f })
                Assert.Equal(clip.curves[i].curve.Evaluate(t), again.curves[i].curve.Evaluate(t), 4);
        }
        // Single also fails if the event was lost or doubled on the way.
        Assert.Equal("FadeInEnd", again.events.Single().stringParameter);
    }

    /// <summary>
    /// Each row pairs a faulty text with a part of the message it must cause: a position such as
    /// curves[0].keys[0], the offending word, or the clip's name. The last row shows that a
    /// repeated property is an error and does not let the later value win.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "c", "curves": [ { "property": "wobble.x", "keys": [[0, 0]] } ] }""", "curves[0]")]
    [InlineData("""{ "name": "c", "curves": [ { "property": "color.a", "type": "NoSuchThing", "keys": [[0, 0]] } ] }""", "NoSuchThing")]
    [InlineData("""{ "name": "c", "curves": [ { "property": "color.a", "keys": [[0]] } ] }""", "curves[0].keys[0]")]
    [InlineData("""{ "name": "c", "curves": [ { "property": "color.a" } ] }""", "no keys")]
    [InlineData("""{ "name": "c", "events": [ { "time": "soon", "function": "F" } ] }""", "events[0].time")]
    [InlineData("""{ "name": "c", "wrapMode": "Sideways" }""", "Sideways")]
    [InlineData("""[1, 2]""", "not a JSON object")]
    [InlineData("""{ "name": """, "Clip 'broken'")]
    [InlineData("""{ "name": "c", "wrapMode": "Loop", "wrapMode": "Once" }""", "Clip 'broken'")]
    public void Malformed_clips_are_refused_with_the_place_named(string json, string expected)
    {
        // The name passed here is the one the message quotes, even where the JSON holds a name of
        // its own: the last row says "c" but expects 'broken'.
        var ex = Assert.Throws<FormatException>(() => AnimationClipJson.Parse(json, "broken"));
        Assert.Contains(expected, ex.Message);
    }
}
