/*
 * Checks the chef and customer animation helpers, the sprite pulse and the rising streaks by
 * stepping a headless host in fixed time steps and reading back positions, colours and clip names.
 * The animation tests build their object through Animated from the one-second clips of Slide,
 * where x tells both which clip is posing the object and how far it has got. Finish handling is
 * reached by a direct call or through an event in the clip. Time moves only when a test steps the
 * host, so an assertion straight after a call sees what that call did by itself.
 */
using Brigade.Platform;

namespace Brigade.Shell.Tests.Render;

public sealed class CharacterAnimationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, InlineData rows included, so
    /// no case inherits another's host.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        ResetRegistry.ResetAll();
    }

    // A clip that slides the object along x from `from` to `to` in one second.
    private static AnimationClip Slide(string name, float from, float to, string? finishEvent = null)
    {
        var clip = new AnimationClip(name);
        // The empty path aims the curve at the animated object itself. Half a second into a clip
        // from 1 to 2, x is 1.5.
        clip.SetCurve("", null, AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0, from, 1, to));
        if (finishEvent != null) clip.AddEvent(new AnimationEvent(1f, finishEvent, name));
        return clip;
    }

    private static (SceneObject Object, Animation Ani) Animated(string name, params AnimationClip[] clips)
    {
        var o = new SceneObject(name);
        var ani = o.AddComponent<Animation>();
        // Without this a clip could start by itself and move x before the test calls Play.
        ani.playAutomatically = false;
        foreach (var c in clips) ani.AddClip(c, c.name);
        return (o, ani);
    }

    [Fact]
    public void A_chef_shows_the_first_frame_of_the_previous_clip_before_the_next_one_starts()
    {
        var (o, _) = Animated("Chef", Slide("A", 1, 2), Slide("B", 5, 6));
        var chef = o.AddComponent<AnimationHelperChef>();
        Assert.Equal(-1, chef.State);

        chef.Play("A"); // the first clip plays directly
        _host.StepFrames(5, 0.1f);
        Assert.Equal(1.5f, o.transform.localPosition.x, 3);
        chef.Play("B");
        // Play("B") poses A's first frame (x = 1) and switches A off. B has not been sampled yet,
        // or x would already be 5; three steps of 0.1 s then bring it to 5 + 0.3.
        Assert.Equal(1f, o.transform.localPosition.x, 4);
        Assert.False(chef.Ani!["A"]!.enabled);
        Assert.Equal("B", chef.lastPlayedAnimName);
        _host.StepFrames(3, 0.1f);
        Assert.Equal(5.3f, o.transform.localPosition.x, 3);
    }

    [Fact]
    public void A_customer_plays_straight_from_where_the_last_clip_left_off()
    {
        var (o, _) = Animated("Customer", Slide("walk", 1, 2), Slide("sit", 5, 6));
        var customer = o.AddComponent<AnimationHelperCustomer>();
        customer.Play("walk");
        _host.StepFrames(5, 0.1f);
        customer.Play("sit");
        // Unlike the chef, the customer does not rewind: x keeps the 1.5 that "walk" had reached.
        Assert.Equal(1.5f, o.transform.localPosition.x, 3);
        Assert.Equal("sit", customer.lastPlayedAnimName);
        customer.OnAnimationPlayFinish("sit");
        Assert.Equal("sit", customer.lastPlayedAnimName);
    }

    /// <summary>
    /// The state matters for "selected": 1 leads to make_food, 0 to idle, and the other values
    /// tried to nothing. "make_food_before" goes on to make_food even in state -1. A null next
    /// means no clip was chained.
    /// </summary>
    [Theory]
    [InlineData("selected", 1, "make_food")]
    [InlineData("selected", 0, "idle")]
    [InlineData("selected", -1, null)]
    [InlineData("selected", 7, null)]
    [InlineData("make_food_before", -1, "make_food")]
    [InlineData("make_food", 1, null)]
    [InlineData("idle", 0, null)]
    [InlineData("Chef", 1, null)]
    public void The_end_of_a_clip_chains_by_the_objects_name_and_the_chefs_state(string objectName, int state, string? next)
    {
        var (o, _) = Animated(objectName, Slide("make_food", 0, 1), Slide("idle", 0, 1));
        var chef = o.AddComponent<AnimationHelperChef>();
        chef.SetState(state);
        // The text matches no clip, so the choice must come from the object's name and the state.
        chef.OnAnimationPlayFinish("whatever the event says");
        Assert.Equal(next, chef.lastPlayedAnimName);
        if (next != null) Assert.True(chef.Ani!.IsPlaying(next));
    }

    [Fact]
    public void An_event_at_the_end_of_the_clip_leads_into_the_next()
    {
        var (o, ani) = Animated("make_food_before", Slide("make_food_before", 0, 1, "OnAnimationPlayFinish"), Slide("make_food", 3, 4));
        var chef = o.AddComponent<AnimationHelperChef>();
        using var lua = new LuaHost();
        lua.SetGlobal("chef", chef);
        lua.DoString("chef:SetState(CS.AnimationHelperChef.STATE_COOKING) chef:Play('make_food_before')");
        Assert.Equal(1, chef.State);
        // Twelve steps make 1.2 seconds, enough to pass the event at 1 second and start the next
        // clip.
        _host.StepFrames(12, 0.1f);
        Assert.True(ani.IsPlaying("make_food"));
        Assert.Equal("make_food", lua.DoString("return chef.lastPlayedAnimName")[0]);
    }

    [Fact]
    public void The_pulse_rises_from_one_turns_after_crossing_and_swings_down_to_just_under_the_minimum()
    {
        var o = new SceneObject("Dish");
        var sprite = o.AddComponent<SpriteRenderer>();
        var whiting = o.AddComponent<SpriteWhiting>();
        whiting.noramlColor = new Color(1f, 0.8f, 0.6f, 0.5f);
        whiting.Play();
        var values = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            _host.Step(0.05f);
            values.Add(MathF.Round(whiting.value, 4));
        }
        // A step of 0.05 s moves the value by 0.125. It turns only after passing a limit, so 1.125
        // and 0.625 appear before the direction changes.
        Assert.Equal([1.125f, 1f, 0.875f, 0.75f, 0.625f, 0.75f, 0.875f, 1f, 1.125f, 1f], values);
        Assert.Equal(new Color(1f, 0.8f, 0.6f, 1f), sprite.color);

        // The argument does not act as the factor: passing 123 still gives 0.8 of the normal
        // colour (0.8 × 0.8 = 0.64 for green), with alpha held at 1.
        whiting.ChangeWhite(123f);
        var dimmed = sprite.color;
        Assert.Equal((0.8f, 0.64f, 0.48f, 1f), (MathF.Round(dimmed.r, 5), MathF.Round(dimmed.g, 5), MathF.Round(dimmed.b, 5), dimmed.a));
        whiting.Stop();
        _host.Step(0.05f);
        // Stopping brings back the normal colour with its own alpha of 0.5, which the pulse had
        // replaced by 1.
        Assert.Equal(whiting.noramlColor, sprite.color);
        Assert.Equal(1f, whiting.value, 4);
    }

    [Fact]
    public void Streaks_start_in_their_band_and_wrap_to_the_start_after_rising_for_1_7_seconds()
    {
        var o = new SceneObject("SpeedUp");
        for (var i = 0; i < 60; i++) new SceneObject("streak" + i).transform.SetParent(o.transform, false);
        var effect = o.AddComponent<SpeedUpEffect>();
        // A zero-length step lets the effect place its streaks without moving them.
        _host.Step(0f);
        foreach (Transform child in o.transform)
        {
            var y = child.localPosition.y;
            Assert.True(y >= -150 && y <= 19 && y == MathF.Floor(y), $"start height {y}");
        }

        var first = o.transform.GetChild(0);
        first.localPosition = new Vector3(3, effect.beginPosY, 1);
        // Sixteen steps of 0.1 s lift the streak by 160, from -150 to 10. The seventeenth would
        // reach 20 but wraps to -150 instead, leaving x and z alone.
        _host.StepFrames(16, 0.1f);
        Assert.Equal(10f, first.localPosition.y, 3);
        _host.Step(0.1f);
        Assert.Equal(new Vector3(3, -150, 1), first.localPosition);
    }
}
