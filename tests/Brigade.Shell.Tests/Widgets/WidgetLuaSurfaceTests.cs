/*
 * Checks the names under which scripts reach the widgets, by two separate routes. The first test
 * puts the components on one live menu object and runs a single Lua chunk that reads, writes and
 * calls them. The second makes no widgets: it registers the assembly for publication, writes the
 * editor stubs as text and searches that text for classes and methods. A renamed member can
 * therefore fail either test, and a new widget needs an entry in both.
 */
using Brigade.Platform;
using Brigade.Shell.Tests.Menus;
using static Brigade.Shell.Tests.Menus.MenuJson;
using static Brigade.Shell.Tests.Widgets.WidgetJson;

namespace Brigade.Shell.Tests.Widgets;

/// <summary>What scripts reach of the list view, the widgets and the utility components, by the names scripts use.</summary>
public sealed class WidgetLuaSurfaceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the Lua globals set through one
    /// scene do not reach the other test.
    /// </summary>
    private readonly MenuScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Scripts_read_write_and_call_every_published_member()
    {
        // The table has to exist before the menu is instantiated: the chunk reads Surface.field
        // and Surface.cell from it, and the elements carrying Export put them there. The chunk
        // also stores Surface.key in it.
        _s.Run("Surface = {}");
        // Made before the list, because the chunk asserts that list.globalPool is not nil after
        // SetInitData.
        new SceneObject(ListView.GlobalPoolName);
        // The widgets share the root so that the chunk can fetch each with GetComponent; only the
        // input field with its limit, and the cell, sit on children. The cell's height of 20 feeds
        // the positions asserted below.
        var root = _s.Instantiate(Menu("Surface", """
            { "type": "Image" }, { "type": "ScrollView" }, { "type": "UIDragPage" }, { "type": "ListView" }, { "type": "PanelLoadingTip" },
            { "type": "AnimationEventExport" }, { "type": "ActiveListener" }, { "type": "ScaleWithCamera" }, { "type": "UIPopTween" },
            { "type": "LocalizeText" }, { "type": "Button" }, { "type": "ButtonBatchColor" }, { "type": "ButtonAnimation" },
            { "type": "UIToptipEventHander" }, { "type": "ListviewItemExport" }
            """,
            Element("Field", 0, 0, 100, 30, """{ "type": "Image" }, { "type": "InputField" }, { "type": "UIInputLimit" }, """ + Export("field")),
            Element("Cell", 0, 0, 50, 20, """{ "type": "Image" }, """ + Export("cell"))));
        // One frame passes before the chunk first looks at the components.
        _s.Host.Step();
        // Surface offers only the exported children, so the root needs a global of its own.
        _s.Lua.SetGlobal("surfaceRoot", root);

        // Order matters here. Layout, container and offset are set before SetInitData, which takes
        // the cell prefab, and FillContent comes after both. Vertical positions run downwards as
        // negatives: with offset 1 and a cell 20 high, item 0 starts at -1 and ends at -21, and
        // the view ends 300 below its start. The item is read and tagged before Clear empties the
        // list.
        _s.Run("""
            local T = CS.typeof
            local root = surfaceRoot
            local list = root:GetComponent(T(CS.ListView))
            assert(list.layoutType == CS.ListViewLayoutType.Horizontal and CS.ListViewLayoutType.Vertical == CS.ListViewLayoutType.Vertical)
            list.layoutType = CS.ListViewLayoutType.Vertical
            list.listContainer = Surface.cell.transform.parent
            list.offset, list.spacing, list.rowNum = 1, 2, 1
            assert(list.emptyString == "List is empty!")
            list.emptyString = "none"
            list.emptyTipTextPrefeb = nil
            list:SetInitData({}, { { name = "cell", gameobject = Surface.cell } })
            assert(list.isVertical and list.defaultPrefabName == "cell" and list.globalPool ~= nil)
            list:FillContent(3, true)
            assert(list.totalSize > 0 and list.viewSize == 300)
            local item = list:GetItemByIndex(0)
            assert(item.index == 0 and item.tag == "" and item.prefabName == "cell" and item.startPos == -1 and item.endPos == -21)
            item.tag = "first"
            assert(list:GetItemByTag("first") == item)
            local exported = {}
            item:Export(exported)
            assert(list:GetContainerPos() == 0)
            list:MoveToPos(0)
            list:MoveToItem(0)
            list:Insert(0)
            list:RemoveAt(0)
            list:UpdateItemContent(0)
            list:SetEmptyTipStrKey("k")
            list:Clear(false)
            list:ClearPool()
            assert(list.m_luaTab ~= nil and list.viewEndPos == list.viewStartPos - 300)

            local pager = root:GetComponent(T(CS.UIDragPage))
            pager.smooting, pager.totalPage, pager.percent, pager.targethorizontal = 5, 3, 1, 0.5
            pager.menuBase = root:GetComponent(T(CS.MenuBase))
            assert(pager.menuBase ~= nil and pager.smooting == 5 and pager.targethorizontal == 0.5)
            pager:SetTotalPage(4)
            pager:SetPageIndex(0)
            assert(pager.pageIndex == 0 and pager.isDrag == false and pager.pages.Count == 1 and pager.rect ~= nil)

            local limit = Surface.field:GetComponent(T(CS.UIInputLimit))
            limit.limitLine = 2
            limit:InputChange()
            assert(limit.inputField ~= nil and limit.preText == "")

            local batch = root:GetComponent(T(CS.ButtonBatchColor))
            batch:Gray()
            batch:Normal()
            batch:RecoverColor()
            assert(batch.BindButton ~= nil and batch.IsInteractable and batch.BatchColors.Count == 0)

            local anim = root:GetComponent(T(CS.ButtonAnimation))
            anim.DownAnimation = CS.AnimationClip("down")
            assert(anim.ani ~= nil and anim.UpAnimation == nil)

            root:GetComponent(T(CS.UIToptipEventHander)):SetCallBackHander({})

            local active = root:GetComponent(T(CS.ActiveListener))
            active:SetListener(function() end, nil)
            assert(active.actFun ~= nil and active.inActFun == nil)

            local events = root:GetComponent(T(CS.AnimationEventExport))
            events.releaseOnUnactive = false
            events:SetHander(function(key) Surface.key = key end)
            events:EventProxy("boom")
            assert(Surface.key == "boom")
            events:OnDisable()

            local tip = root:GetComponent(T(CS.PanelLoadingTip))
            tip.tipPrefeb = nil
            tip.loadingText = "Wait"
            tip.hideObjectList:Add(Surface.field)
            tip:BeginLoading()
            assert(tip.isLoading and not Surface.field.activeSelf)
            tip:SetText("x")
            tip:EndLoading()
            assert(Surface.field.activeSelf and tip.loadingObj == nil)

            local scaler = root:GetComponent(T(CS.ScaleWithCamera))
            scaler:UpdateAllChildScale()
            assert(scaler.lasetScale == 0)
            assert(root:GetComponent(T(CS.UIPopTween)).duration > 0.09)
            assert(root:GetComponent(T(CS.LocalizeText)).textKey == "")
            assert(root:GetComponent(T(CS.ListviewItemExport)).ExportItems.Count == 0)
            """);
        // A failed assert stops the chunk; this looks at the errors the scene collected instead.
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void The_editor_stubs_declare_the_widget_classes_with_their_members()
    {
        // Registered here so that the result does not depend on another test having published the
        // assembly first.
        LuaPublication.RegisterAssembly(typeof(ListView).Assembly);
        var text = LuaStubWriter.Write(LuaPublication.All());
        // UIAnimCamFix is checked only here; the chunk above does not touch it.
        foreach (var type in new[] { "ListView", "ListItem", "ListViewLayoutType", "ListviewItemExport", "UIDragPage", "UIInputLimit",
                     "ButtonAnimation", "ButtonBatchColor", "UIToptipEventHander", "ActiveListener", "AnimationEventExport",
                     "PanelLoadingTip", "LocalizeText", "UIPopTween", "ScaleWithCamera", "UIAnimCamFix" })
        {
            // ListViewLayoutType is an enum, hence the alternative. The closing word boundary
            // keeps "CS.ListViewLayoutType" from passing for "CS.ListView".
            Assert.Matches(@"---@(class|enum) CS\." + type + @"\b", text);
        }

        // The colon pins the method-call form and the open bracket ends the name, so a longer name
        // with the same beginning does not match. Parameters are left unchecked.
        foreach (var member in new[] { "c_CS_ListView:SetInitData(", "c_CS_ListView:FillContent(", "c_CS_ListView:MoveToItem(",
                     "c_CS_ListItem:Export(", "c_CS_UIDragPage:SetPageIndex(", "c_CS_ButtonBatchColor:Gray(",
                     "c_CS_UIToptipEventHander:SetCallBackHander(", "c_CS_AnimationEventExport:SetHander(",
                     "c_CS_PanelLoadingTip:BeginLoading(", "c_CS_ScaleWithCamera:UpdateAllChildScale(" })
        {
            Assert.Contains(member, text);
        }
    }
}
