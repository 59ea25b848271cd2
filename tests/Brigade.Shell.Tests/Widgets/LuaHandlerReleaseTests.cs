using Brigade.Platform;
using Brigade.Shell.Tests.Menus;

namespace Brigade.Shell.Tests.Widgets;

/// <summary>
/// Components that keep a Lua function or table for their object. A handler nearly always holds its own object
/// (the cell it fills, the widget it moves), so the object and the handler keep each other alive across the two
/// collectors: unless the component lets go of the handler when it is destroyed, every object made and destroyed
/// stays in memory, with its handler, until the Lua side is rebuilt.
/// </summary>
public sealed class LuaHandlerReleaseTests : IDisposable
{
    private readonly MenuScene _s = new();

    public void Dispose() => _s.Dispose();

    // Each sets on component `c` of object `o` a handler that holds `o`.
    public static TheoryData<string, string> Handlers => new()
    {
        { "UIToptipEventHander", "c:SetCallBackHander({ OnPointerDown = function() return o end })" },
        { "ActiveListener", "c:SetListener(function() return o end, function() return o.name end)" },
        { "AnimationEventExport", "c:SetHander(function() return o end)" },
        { "TouchProxy", "c:SetHander(function() return o end)" },
        { "ItemFlyTo", "c:SetOnEndHander(function() return o end)" },
        { "ListView", "c:SetInitData({ GetItemTag = function() return o.name end }, {})" },
        { "Button", "c.onClick:AddListener(function() return o end)" },
        { "InputField", "c.onValueChanged:AddListener(function(text) return o end)" },
    };

    [Theory]
    [MemberData(nameof(Handlers))]
    public void Objects_destroyed_with_a_handler_that_holds_them_are_let_go(string component, string setHandler)
    {
        new SceneObject(ListView.GlobalPoolName);
        _s.Run($$"""
            function makeOne(i)
              local o = CS.SceneObject("item" .. i, CS.typeof(CS.RectTransform))
              local c = o:AddComponent(CS.typeof(CS.{{component}}))
              {{setHandler}}
              -- A second handler replaces the first, which must not linger either.
              {{setHandler}}
              CS.EngineObject.Destroy(o)
            end
            """);

        int HeldAfter(int rounds, int from)
        {
            for (var i = from; i < from + rounds; i++)
            {
                _s.Run("makeOne(" + i + ")");
                _s.Host.Step();
            }
            Settle();
            return _s.Lua.Objects.Count;
        }

        var early = HeldAfter(3, 0);
        var later = HeldAfter(30, 3);
        // A leak keeps every object and its component (two or more per round): 60 and more.
        Assert.True(later - early <= 2, $"{component}: Lua held {early} objects after 3 rounds, {later} after 30 more");
        Assert.Empty(_s.Errors);
    }

    /// <summary>Both collectors, the handles .NET dropped released on the Lua side, then both again.</summary>
    private void Settle()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            _s.Lua.Tick();
            _s.Run("collectgarbage('collect')");
        }
    }
}
