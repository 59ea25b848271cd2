/*
 * Tests clip playback on a small Root, Child, Grand tree under a headless host. Most tests take
 * the tree and a stopped player from Scene, add a clip, call Play and then either step the host by
 * fixed frame times or set a state's time and call Sample. Results are read back from the
 * transforms, the colours and the calls an EventSink recorded. MoveClip lasts one second and moves
 * x from 0 to 100, so an x position reads as a percentage of the clip.
 */
namespace Brigade.Platform.Tests.Animation;

public sealed class AnimationPlayerTests
{
    /// <summary>
    /// Events find these methods by name and pass their string, so the recorded list shows which
    /// method ran, with what argument and in what order.
    /// </summary>
    private sealed class EventSink : Component
    {
        public readonly List<string> Calls = new();
        public void OnKey(string arg) => Calls.Add("OnKey(" + arg + ")");
        public void OnOther(string arg) => Calls.Add("OnOther(" + arg + ")");
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do with a using
    /// block.
    /// </summary>
    private static (HeadlessHost host, Brigade.Platform.Animation.Animation player, SceneObject root) Scene()
    {
        var host = new HeadlessHost(800, 600);
        var root = new SceneObject("Root", typeof(RectTransform));
        var child = new SceneObject("Child", typeof(RectTransform));
        child.transform.SetParent(root.transform, false);
        var grand = new SceneObject("Grand", typeof(RectTransform));
        grand.transform.SetParent(child.transform, false);
        // The clip's "color.a" curve is bound to an Image on Grand and needs this one to drive.
        grand.AddComponent<Image>();
        var player = root.AddComponent<Brigade.Platform.Animation.Animation>();
        // Turned off so that nothing plays until a test calls Play.
        player.playAutomatically = false;
        return (host, player, root);
    }

    /// <summary>
    /// Covers position, anchored position, size, angle, scale, colour and active state. An empty
    /// path means the object that is animated, and "Child/Grand" walks down from it. The property
    /// names mix plain forms such as localScale with m_ forms such as m_SizeDelta, and both must be
    /// understood.
    /// </summary>
    private static AnimationClip MoveClip(string name = "move")
    {
        var clip = new AnimationClip(name);
        clip.SetCurve("", null, "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 100f));
        clip.SetCurve("Child", null, "m_AnchoredPosition.y", AnimationCurve.Linear(0f, 10f, 1f, 20f));
        clip.SetCurve("Child", null, "m_SizeDelta.x", AnimationCurve.Linear(0f, 50f, 1f, 150f));
        clip.SetCurve("Child", null, "localEulerAngles.z", AnimationCurve.Linear(0f, 0f, 1f, 90f));
        clip.SetCurve("Child", null, "localScale.y", AnimationCurve.Linear(0f, 1f, 1f, 3f));
        clip.SetCurve("Child/Grand", typeof(Image), "color.a", AnimationCurve.Linear(0f, 1f, 1f, 0f));
        clip.SetCurve("Child/Grand", null, "m_IsActive", AnimationCurve.Stepped((0f, 1f), (0.75f, 0f)));
        return clip;
    }

    /// <summary>
    /// Each value is start + time * range. At 0.8 the anchored y is 10 + 0.8 * 10 = 18, the width
    /// 50 + 0.8 * 100 = 130 and the scale 1 + 0.8 * 2 = 2.6; Grand is inactive because its step to
    /// 0 lies at 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 50f, 0f, 1f, 1f, true)]
    [InlineData(0.25f, 25f, 12.5f, 75f, 22.5f, 1.5f, 0.75f, true)]
    [InlineData(0.5f, 50f, 15f, 100f, 45f, 2f, 0.5f, true)]
    [InlineData(0.8f, 80f, 18f, 130f, 72f, 2.6f, 0.2f, false)]
    public void Sampling_poses_every_kind_of_property(float time, float x, float anchoredY, float width, float angle,
        float scaleY, float alpha, bool active)
    {
        var (host, player, root) = Scene();
        using (host)
        {
            player.AddClip(MoveClip(), "move");
            player.Play("move");
            // The time is set after Play and posed by Sample alone; no frame is stepped, so the
            // pose comes from exactly this time.
            player["move"]!.time = time;
            player.Sample();
            var child = (RectTransform)root.transform.Find("Child")!;
            // In the 0.8 row Grand is already inactive here, so Find has to return inactive
            // children as well.
            var grand = child.Find("Grand")!;
            Assert.Equal(x, root.transform.localPosition.x, 3);
            Assert.Equal(anchoredY, child.anchoredPosition.y, 3);
            Assert.Equal(width, child.sizeDelta.x, 3);
            Assert.Equal(angle, child.localEulerAngles.z, 2);
            Assert.Equal(scaleY, child.localScale.y, 3);
            Assert.Equal(alpha, grand.sceneObject.GetComponent<Image>()!.color.a, 3);
            Assert.Equal(active, grand.sceneObject.activeSelf);
            // Sampling does not move time on.
            Assert.Equal(time, player["move"]!.time);
        }
    }

    [Fact]
    public void Playing_advances_with_frames_and_a_clip_played_once_stops_at_its_end_pose()
    {
        var (host, player, root) = Scene();
        using (host)
        {
            player.AddClip(MoveClip(), "move");
            player.Play("move");
            host.StepFrames(3, 0.1f);
            Assert.Equal(30f, root.transform.localPosition.x, 2);
            Assert.True(player.IsPlaying("move"));
            // The total is now 1.3 s, past the end at 1. The end pose stays on the object, while
            // the state stops and its time goes back to 0.
            host.StepFrames(10, 0.1f);
            Assert.Equal(100f, root.transform.localPosition.x, 2);
            Assert.False(player.IsPlaying("move"));
            Assert.Equal(0f, player["move"]!.time);
        }
    }

    /// <summary>
    /// At 1.25 s a loop is 0.25 into its second lap (x = 25), a ping-pong is on its way back at
    /// 0.75 (x = 75), and a clamped clip stays at its end (x = 100). In these modes the clip still
    /// counts as playing.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 1.25f, 25f)]
    [InlineData(WrapMode.PingPong, 1.25f, 75f)]
    [InlineData(WrapMode.ClampForever, 1.25f, 100f)]
    public void Wrap_modes_map_time_past_the_end(WrapMode mode, float seconds, float expectedX)
    {
        var (host, player, root) = Scene();
        using (host)
        {
            player.AddClip(MoveClip(), "move");
            // The mode is set on the player's state, not on the clip, and must be the one that
            // playback follows.
            player["move"]!.wrapMode = mode;
            player.Play("move");
            // The division may land just below 25 in floating point, and a bare cast would then
            // drop a frame.
            host.StepFrames((int)MathF.Round(seconds / 0.05f), 0.05f);
            Assert.Equal(expectedX, root.transform.localPosition.x, 1);
            Assert.True(player.IsPlaying("move"));
        }
    }

    [Fact]
    public void Playing_one_clip_stops_the_others()
    {
        var (host, player, root) = Scene();
        using (host)
        {
            player.AddClip(MoveClip("a"), "a");
            var b = new AnimationClip("b");
            // Clip b moves only y, so x afterwards shows what stopping a left behind.
            b.SetCurve("", null, AnimatedProperty.LocalPositionY, AnimationCurve.Linear(0f, 0f, 1f, -100f));
            player.AddClip(b, "b");
            player.Play("a");
            host.StepFrames(2, 0.1f);
            player.Play("b");
            // Checked before the next frame: Play itself stops and rewinds the other clip.
            Assert.False(player.IsPlaying("a"));
            Assert.Equal(0f, player["a"]!.time);
            host.StepFrames(2, 0.1f);
            Assert.Equal(20f, root.transform.localPosition.x, 2); // left where "a" was stopped
            Assert.Equal(-20f, root.transform.localPosition.y, 2);
            // An unknown name gives false and a log entry that names it, not an exception.
            Assert.False(player.Play("missing"));
            Assert.Contains(host.logCapture.entries, e => e.message.Contains("missing"));
        }
    }

    [Fact]
    public void Events_fire_once_as_their_time_is_crossed_with_their_string()
    {
        var (host, player, root) = Scene();
        using (host)
        {
            var sink = root.AddComponent<EventSink>();
            // The clip has no curves, so its length is set by hand.
            var clip = new AnimationClip("e") { length = 1f };
            clip.AddEvent(new AnimationEvent(0f, "OnKey", "start"));
            clip.AddEvent(new AnimationEvent(0.25f, "OnKey", "quarter"));
            clip.AddEvent(new AnimationEvent(0.5f, "OnOther", "half,param"));
            clip.AddEvent(new AnimationEvent(1f, "OnKey", "end"));
            player.AddClip(clip, "e");
            player.Play("e");
            // The first frame also fires the event at time 0; a test for times strictly after the
            // start would lose it.
            host.Step(0.1f);
            Assert.Equal(["OnKey(start)"], sink.Calls);
            host.Step(0.2f); // 0.3: crosses 0.25
            host.Step(0.1f); // 0.4: nothing
            Assert.Equal(["OnKey(start)", "OnKey(quarter)"], sink.Calls);
            host.Step(0.3f); // 0.7: crosses 0.5
            Assert.Equal(["OnKey(start)", "OnKey(quarter)", "OnOther(half,param)"], sink.Calls);
            host.Step(0.3f); // 1.0: the end itself
            Assert.Equal(["OnKey(start)", "OnKey(quarter)", "OnOther(half,param)", "OnKey(end)"], sink.Calls);
            // Frames after the end must not repeat the last event.
            host.StepFrames(3, 0.1f);
            Assert.Equal(4, sink.Calls.Count);
            Assert.DoesNotContain(host.logCapture.entries, e => e.level >= LogLevel.Error);

            // An event naming a method no component has is reported.
            clip.AddEvent(new AnimationEvent(0.1f, "Nobody", "x"));
            // The event was added after the clip was handed to the player, and the new run must
            // still see it. Two frames of 0.1 s carry the time past 0.1.
            player.Play("e");
            host.StepFrames(2, 0.1f);
            Assert.Contains(host.logCapture.entries, e => e.level == LogLevel.Error && e.message.Contains("Nobody"));
        }
    }

    [Fact]
    public void Looping_clips_fire_their_events_on_every_lap()
    {
        var (host, player, root) = Scene();
        using (host)
        {
            var sink = root.AddComponent<EventSink>();
            var clip = new AnimationClip("loop") { length = 1f, wrapMode = WrapMode.Loop };
            clip.AddEvent(new AnimationEvent(0.5f, "OnKey", "tick"));
            player.AddClip(clip, "loop");
            player.Play("loop");
            host.StepFrames(10, 0.25f); // 2.5 s: ticks at 0.5, 1.5, 2.5
            Assert.Equal(3, sink.Calls.Count);
            player["loop"]!.speed = 10f;
            // The lap position is 0.5 both before and after this frame, so comparing wrapped times
            // alone would find no crossing. The ticks at 3.5 and 4.5 count, and the one at 2.5
            // must not fire again: 3 + 2 = 5.
            host.Step(0.2f); // two clip seconds in one frame: 4.5 s, two more laps
            Assert.Equal(5, sink.Calls.Count);
        }
    }

    [Fact]
    public void The_default_clip_plays_on_enable_when_asked()
    {
        var (host, player, root) = Scene();
        using (host)
        {
            var auto = new SceneObject("Auto", typeof(RectTransform));
            // The object is inactive while it is set up, so that the component is first enabled
            // when its clip is already assigned.
            auto.SetActive(false);
            var p = auto.AddComponent<Brigade.Platform.Animation.Animation>();
            p.clip = MoveClip("intro");
            auto.SetActive(true);
            Assert.True(p.IsPlaying("intro"));
            // Two frames of 0.25 s bring the clip to 0.5 s, which is x = 50.
            host.StepFrames(2, 0.25f);
            Assert.Equal(50f, auto.transform.localPosition.x, 2);
            auto.SetActive(false);
            // Playback is stopped while the object is inactive, so anything playing after the next
            // activation would have been started by it.
            p.Stop();
            p.playAutomatically = false;
            auto.SetActive(true);
            Assert.False(p.isPlaying);
            _ = player;
            _ = root;
        }
    }

    [Fact]
    public void A_state_machine_plays_named_states()
    {
        var (host, _, root) = Scene();
        using (host)
        {
            var animator = root.AddComponent<Animator>();
            animator.AddState("walk", MoveClip("walk"));
            var jump = new AnimationClip("jump") { wrapMode = WrapMode.Loop };
            // Jump drives only y, so x can show that the pose left by walk is kept after the
            // change of state.
            jump.SetCurve("", null, "localPosition.y", AnimationCurve.Linear(0f, 0f, 1f, 10f));
            animator.AddState("jump", jump);
            animator.Play("walk");
            host.StepFrames(2, 0.25f);
            Assert.True(animator.IsInState("walk"));
            Assert.Equal(50f, root.transform.localPosition.x, 2);
            animator.Play("jump");
            // A quarter of a second into jump gives y = 2.5, so the new state starts from its own
            // time 0 and does not take over walk's 0.5 s.
            host.Step(0.25f);
            Assert.Equal("jump", animator.currentStateName);
            Assert.Equal(2.5f, root.transform.localPosition.y, 2);
            Assert.Equal(50f, root.transform.localPosition.x, 2);
            // A state that was not added gives false.
            Assert.False(animator.Play("fly"));
        }
    }

    [Fact]
    public void Colour_curves_drive_sprite_renderers_too()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("chef");
        var sr = obj.AddComponent<SpriteRenderer>();
        var clip = new AnimationClip("flash");
        clip.SetCurve("", null, "color.g", AnimationCurve.Linear(0f, 1f, 1f, 0f));
        clip.SetCurve("", null, "color.a", AnimationCurve.Linear(0f, 1f, 1f, 0.5f));
        // The clip poses the object directly, without a player. Green and alpha are halfway along
        // their curves, at 0.5 and 0.75; red and blue have no curve and keep their value of 1.
        clip.SampleAnimation(obj, 0.5f);
        Assert.Equal(new Color(1f, 0.5f, 1f, 0.75f), sr.color);
    }

    // Turning about x past 90 degrees, alone or with other axes, frame after frame.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Rotation_curves_past_ninety_degrees_pose_the_angles_they_say(bool withY, bool withZ)
    {
        var (host, player, root) = Scene();
        using (host)
        {
            var clip = new AnimationClip("turn");
            clip.SetCurve("Child", null, "localEulerAngles.x", AnimationCurve.Linear(0f, 0f, 1f, 180f));
            if (withY) clip.SetCurve("Child", null, "localEulerAngles.y", AnimationCurve.Linear(0f, 0f, 1f, 40f));
            if (withZ) clip.SetCurve("Child", null, "localEulerAngles.z", AnimationCurve.Linear(0f, 0f, 1f, 20f));
            player.AddClip(clip, "turn");
            player.Play("turn");
            var child = root.transform.Find("Child")!;
            // The x angles are 54, 108, 126, 144 and 162 degrees. Each sample is applied over the
            // pose left by the one before, so angles misread from that pose would spoil the later
            // ones.
            foreach (var t in new[] { 0.3f, 0.6f, 0.7f, 0.8f, 0.9f })
            {
                player["turn"]!.time = t;
                player.Sample();
                // Rotations are compared, not angles: past 90 degrees about x the same rotation
                // can be read back as a different set of three angles. At 0.6 with both extra axes
                // the expected angles are 108, 24 and 12.
                var expected = Quaternion.Euler(180f * t, withY ? 40f * t : 0f, withZ ? 20f * t : 0f);
                Assert.True(Quaternion.Angle(expected, child.localRotation) < 0.1f, $"at {t}: {child.localEulerAngles}");
            }
        }
    }
}
