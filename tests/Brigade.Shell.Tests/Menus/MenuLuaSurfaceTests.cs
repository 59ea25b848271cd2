/*
 * Guards the names through which Lua scripts use the menu, fade, drag and pointer components. One
 * test builds a menu holding these components and drives them from a single Lua chunk, where a
 * failed assert raises a Lua error. The other registers the shell assembly for publication and
 * searches the generated editor stubs for the class and method names. Renaming a member that
 * scripts use should therefore fail here.
 */
using Brigade.Platform;
using static Brigade.Shell.Tests.Menus.MenuJson;

namespace Brigade.Shell.Tests.Menus;

/// <summary>What scripts reach of the menus, fades and pointer proxies, by the names scripts use.</summary>
public sealed class MenuLuaSurfaceTests : IDisposable
{
    private readonly MenuScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Scripts_read_write_and_call_every_published_member()
    {
        // The table must exist before the menu is instantiated, because the menu looks it up by
        // name. OnPing keeps its parameter in the table, which lets the chunk see whether a call
        // arrived and with what.
        _s.Run("SurfaceMenu = {} function SurfaceMenu:OnPing(p) self.ping = p end");
        _s.Instantiate(Menu("SurfaceMenu", """
            { "type": "Image" }, { "type": "UIMenuFade" }, { "type": "UIClickEvent" }, { "type": "TouchProxy" },
            { "type": "PassPointerEvent" }, { "type": "HitZoneLayerCast" }
            """,
            Element("Item", 0, 0, 50, 50, """{ "type": "Image" }, { "type": "DragableObject" }, { "type": "DropableObject" }, """ + Export("item"))));
        _s.Host.Step();

        // Each string field gets an "x" appended and is read back, which covers reading and
        // writing. OnAniminKeyEvent receives "OnPing,two" and splits it, so ping becomes "two".
        // The fade's callbacks are set to nil before FadeOut, whose own callback must report 1
        // before the call returns, since the assert follows at once. Handlers are kept in locals
        // so that add and remove receive the same function.
        _s.Run("""
            local T = CS.typeof
            local root = SurfaceMenu.root
            local menu = root:GetComponent(T(CS.MenuBase))
            assert(menu.luaTableName == "SurfaceMenu")
            assert(menu:GetLuaMenuTable() == SurfaceMenu)
            menu:Export("again", root)
            assert(SurfaceMenu.again == root)
            menu:CallFunc("OnPing", "one")
            assert(SurfaceMenu.ping == "one")
            menu:OnAniminKeyEvent("OnPing,two")
            assert(SurfaceMenu.ping == "two")

            local item = SurfaceMenu.item:GetComponent(T(CS.MenuItemExport))
            for _, f in ipairs({ "exportName", "textKey", "clickCallback", "toggleCallback", "sliderCallback" }) do
              item[f] = item[f] .. "x"
              assert(item[f]:sub(-1) == "x", f)
            end
            assert(item.menu == menu)
            item:SetMenu(nil)
            assert(item.menu == nil)
            item:SetMenu(menu)
            item:ForSendLuaMsg("OnPing")

            local fade = root:GetComponent(T(CS.UIMenuFade))
            assert(fade.blackMask == 180 and math.abs(fade.maskFadeTime - 0.2) < 1e-6)
            assert(fade.playType == CS.PlayType.Type_Enable and CS.PlayType.Type_Once == 0)
            fade.playType = CS.PlayType.Type_Once
            fade.clickMaskCallBack = "OnPing,mask"
            fade.fadeIn = nil
            fade.fadeOut = nil
            fade.blackMask = 100
            fade.maskFadeTime = 0.5
            assert(fade.m_menuState == "ready" and fade.m_isPlayed and fade.m_maskObj ~= nil)
            fade:FadeInEnd()
            local reported
            fade:FadeOut(function(n) reported = n end)
            assert(reported == 1)
            fade:Display(true)

            local proxy = root:GetComponent(T(CS.TouchProxy))
            proxy:SetHander(function() end)
            assert(proxy.mHander ~= nil)
            proxy:SetHander(nil)

            local drag = SurfaceMenu.item:GetComponent(T(CS.DragableObject))
            drag.dragParams = "p"
            assert(drag.hasBeginDrag == false and drag.lastCanDropArea == nil and drag.originalPostion.x == 0)
            local function onEvent(obj, name, param) end
            drag:add_OnEventHappen(onEvent)
            drag:remove_OnEventHappen(onEvent)
            SurfaceMenu.item:GetComponent(T(CS.DropableObject)).dropParam = "area"

            local click = root:GetComponent(T(CS.UIClickEvent))
            local function outside() end
            click:add_OnClickInOutSide(outside)
            click:remove_OnClickInOutSide(outside)

            assert(root:GetComponent(T(CS.HitZoneLayerCast)).dragedObject == nil)
            assert(root:GetComponent(T(CS.PassPointerEvent)).PassEvent ~= nil)
            assert(root:GetComponent(T(CS.HitZoneLayerCast)).PassEvent ~= nil)
            """);
        // Errors that were logged instead of raised would not stop the chunk, so the log is
        // checked as well.
        Assert.Empty(_s.Errors);
        // Reading the value from C# shows that the script's assignment reached the component
        // itself.
        Assert.Equal(PlayType.Type_Once, _s.Canvas.GetComponentInChildren<UIMenuFade>()!.playType);
    }

    [Fact]
    public void The_editor_stubs_declare_the_menu_classes_with_their_members()
    {
        // Registration has to come before All is read, so that the types of this assembly are
        // among those written.
        LuaPublication.RegisterAssembly(typeof(MenuBase).Assembly);
        var text = LuaStubWriter.Write(LuaPublication.All());
        foreach (var type in new[] { "MenuBase", "MenuItemExport", "UIMenuFade", "PlayType", "TouchProxy", "PassPointerEvent",
                     "HitZoneLayerCast", "UIClickEvent", "DragableObject", "DropableObject" })
        {
            // PlayType is an enum, hence the two alternatives. The closing word boundary keeps a
            // longer name that merely starts with the wanted one from matching.
            Assert.Matches(@"---@(class|enum) CS\." + type + @"\b", text);
        }

        // The opening bracket ends each name, so a method with a longer name cannot satisfy the
        // check, and the colon requires the form that passes self.
        foreach (var member in new[] { "c_CS_MenuBase:CallFunc(", "c_CS_MenuBase:OnAniminKeyEvent(", "c_CS_MenuItemExport:ForSendLuaMsg(",
                     "c_CS_UIMenuFade:FadeOut(", "c_CS_UIMenuFade:Display(", "c_CS_TouchProxy:SetHander(", "c_CS_DragableObject:add_OnEventHappen(" })
        {
            Assert.Contains(member, text);
        }
    }
}
