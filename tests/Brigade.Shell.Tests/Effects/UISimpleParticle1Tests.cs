/*
 * Checks a burst effect that launches copies of template objects with random positions and speeds
 * and hides each one when it drops to its end point. The constructor sets up two templates and
 * steps one frame, after which the effect is ready to launch. Tests launch from Lua or directly,
 * then inspect the piece list and the quads actually drawn. Pieces that have come down stay in the
 * list as inactive objects, so Flying filters by active state.
 */
using Brigade.Platform;

namespace Brigade.Shell.Tests.Effects;

public sealed class UISimpleParticle1Tests : IDisposable
{
    private readonly EffectsScene _scene = new();
    private readonly UISimpleParticle1 _burst;
    private readonly SceneObject _spark;
    private readonly SceneObject _star;

    public UISimpleParticle1Tests()
    {
        _burst = _scene.Add<UISimpleParticle1>("Burst", 400, 300, 10, 10);
        _spark = _scene.Element("Spark", 0, 0, 8, 8, _burst.transform).sceneObject;
        _spark.AddComponent<Image>().color = Color.yellow;
        _star = _scene.Element("Star", 0, 0, 6, 6, _burst.transform).sceneObject;
        _star.AddComponent<Image>().color = Color.white;
        _burst.baseObjList.Add(_spark);
        _burst.baseObjList.Add(_star);
        _scene.Lua.SetGlobal("burst", _burst);
        // This frame lets the effect hide its templates and create its piece list, which the tests
        // rely on.
        _scene.Host.Step();
    }

    public void Dispose() => _scene.Dispose();

    private List<UISimpleParticle1.MyPriticle> Flying => _burst.m_priticleList!.Where(p => p.obj.activeSelf).ToList();

    /// <summary>
    /// Counts over the whole list, hidden pieces included, so a piece that is drawn although
    /// inactive would show up as a mismatch with Flying.
    /// </summary>
    private int Drawn => _scene.DrawnBy(_burst.m_priticleList!.Select(p => (Graphic)p.obj.GetComponent<Image>()!));

    [Fact]
    public void Before_the_first_frame_the_templates_are_hidden_and_the_acceleration_set()
    {
        Assert.False(_spark.activeSelf);
        Assert.False(_star.activeSelf);
        Assert.Empty(_burst.m_priticleList!);
        Assert.Equal(new Vector3(0, -800, 0), _burst.m_speedDump);
    }

    [Fact]
    public void A_burst_launches_its_count_of_pieces_from_the_square_with_speeds_in_range()
    {
        _scene.Run("burst:Launch()");
        var list = _burst.m_priticleList!;
        Assert.Equal(30, list.Count);
        Assert.All(list, p =>
        {
            var pos = p.obj.transform.localPosition;
            Assert.InRange(pos.x, -50, 49);
            Assert.InRange(pos.y, -50, 49);
            Assert.InRange(p.m_speed.x, -250, 249);
            Assert.InRange(p.m_speed.y, -500, 599);
            // End points lie below the launch square, whose lower edge is at −50, so each piece
            // starts above the height at which it is hidden.
            Assert.InRange(p.m_endPoint, -130, -51);
            Assert.Equal(new Vector3(0, -800, 0), p.m_speedDamp);
            Assert.Same(_burst.transform, p.obj.transform.parent);
            Assert.Equal(Vector3.one, p.obj.transform.localScale);
        });
        // Lua indexes the list from zero as C# does, and whole numbers come back as long.
        Assert.Equal((long)list[0].m_endPoint, _scene.Run("return burst.m_priticleList[0].m_endPoint"));
        Assert.Equal(30L, _scene.Run("return burst.priticleCount"));
        Assert.Contains(list, p => p.obj.name.StartsWith("Spark"));
        Assert.Contains(list, p => p.obj.name.StartsWith("Star"));

        // One frame later every piece has moved by its speed and felt the acceleration; they draw as UI.
        var before = list.Select(p => (p.obj.transform.localPosition, p.m_speed)).ToList();
        _scene.Host.Step();
        for (var i = 0; i < list.Count; i++)
        {
            // A piece that reached its end point in this frame is hidden already and is left out
            // of the motion check.
            if (!list[i].obj.activeSelf) continue;
            // The move uses the speed from before the frame, and the acceleration is applied to
            // the speed for the next one. At 100 units per second a piece rises 100 / 60 = 1.67,
            // and its speed then drops by 13.33 to 86.67.
            Assert.Equal(before[i].localPosition.y + before[i].m_speed.y * EffectsScene.Frame, list[i].obj.transform.localPosition.y, 3);
            Assert.Equal(before[i].m_speed.y - 800f * EffectsScene.Frame, list[i].m_speed.y, 3);
        }
        Assert.Equal(Flying.Count, Drawn);
        Assert.True(Drawn > 0);
    }

    [Fact]
    public void Bursts_in_quick_succession_never_have_more_than_the_count_in_flight_and_all_come_down()
    {
        _burst.priticleCount = 12;
        _scene.Run("burst:Launch()");
        _scene.Host.StepFrames(5);
        // The first burst is still in the air, so this launch must reuse its pieces: 12 in flight,
        // not 24.
        _scene.Run("burst:Launch()");
        Assert.Equal(12, Flying.Count);
        Assert.Equal(12, _burst.m_priticleList!.Count);
        for (var i = 0; i < 240; i++)
        {
            _scene.Host.Step();
            Assert.InRange(Flying.Count, 0, 12);
            // The comparison is strict: a piece at or below its end point must be hidden within
            // the same frame.
            Assert.All(Flying, p => Assert.True(p.obj.transform.localPosition.y > p.m_endPoint));
            if (i % 20 == 0) _scene.Run("burst:Launch()");
        }
        Assert.Equal(12, _burst.m_priticleList!.Count);
        // Longer than the longest possible flight: from 49 upward at 599 under −800 down to −130
        // takes about 1.75 s.
        _scene.Host.StepSeconds(3f);
        Assert.Empty(Flying);
        Assert.Equal(0, Drawn);
    }

    [Fact]
    public void Clear_hides_every_piece()
    {
        // Both calls run in one chunk with no frame between them, so the pieces are cleared before
        // they have moved.
        _scene.Run("burst:Launch() burst:Clear()");
        Assert.Empty(Flying);
        _scene.Host.Step();
        Assert.Equal(0, Drawn);
    }

    [Fact]
    public void The_same_seed_gives_the_same_burst()
    {
        var twin = _scene.Add<UISimpleParticle1>("Twin", 200, 300, 10, 10);
        twin.baseObjList.AddRange(_burst.baseObjList);
        // The twin needs a frame of its own before launching, because its piece list is read below
        // and the constructor's step came before it existed.
        _scene.Host.Step();
        static List<(Vector3, Vector3, int)> Of(UISimpleParticle1 b) =>
            b.m_priticleList!.Select(p => (p.obj.transform.localPosition, p.m_speed, p.m_endPoint)).ToList();
        RandomSource.InitState(99);
        _burst.Launch();
        // The random source is shared, so without seeding again the twin would continue the
        // sequence where the first burst left it.
        RandomSource.InitState(99);
        twin.Launch();
        // Positions are local to each effect, so the bursts compare equal although the two stand
        // at different places.
        Assert.Equal(Of(_burst), Of(twin));
    }
}
