using System.Globalization;
using Brigade.Platform;
using Brigade.Shell.Tests.Menus;

namespace Brigade.Shell.Tests.Widgets;

/// <summary>
/// A list view built from a template on a headless screen, bound from Lua to the table "Recipes": a viewport of
/// <c>width</c> × <c>height</c> with its scroll view, the content rectangle, a 100 × 40 cell template (with a
/// "Label" text) and an empty tip template (with a "Text"). The table logs "enter i" and "leave i" into
/// <c>Recipes.log</c>, gives each entry the tag "r" + index and the size <c>Recipes.sizes[index]</c> (0 when
/// unset, so the template's own length).
/// </summary>
internal sealed class ListScene : IDisposable
{
    public const string Callbacks = """
        Recipes = { log = {}, sizes = {} }
        function Recipes.GetItemTag(item) return "r" .. item.index end
        function Recipes.GetItemSize(item) return Recipes.sizes[item.index] or 0 end
        function Recipes.OnItemEnter(item)
          Recipes.log[#Recipes.log + 1] = "enter " .. item.index
          item.go.transform:Find("Label"):GetComponent(CS.typeof(CS.Text)).text = "Recipe " .. item.index
        end
        function Recipes.OnItemLeave(item) Recipes.log[#Recipes.log + 1] = "leave " .. item.index end
        """;

    public readonly MenuScene S;
    public readonly SceneObject Root;
    public readonly ListView List;
    public readonly SceneObject Pool;

    public ListScene(bool vertical = true, int rowNum = 1, float offset = 10, float spacing = 5, float width = 300,
        float height = 200, string extraLua = "", bool withTip = true)
    {
        S = new MenuScene();
        Pool = new SceneObject(ListView.GlobalPoolName);
        S.Run(Callbacks + "\n" + extraLua, "Recipes");
        var contentAnchor = vertical ? "[0.5, 1]" : "[0, 0.5]";
        var inv = CultureInfo.InvariantCulture;
        var tip = withTip ? ", \"emptyTipTextPrefeb\": { \"$ref\": \"Tip\" }" : "";
        var json = $$"""
            { "name": "List", "root": {
                "name": "List",
                "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [100, 100], "sizeDelta": [{{width.ToString(inv)}}, {{height.ToString(inv)}}] },
                "components": [ { "type": "Image" }, { "type": "RectMask2D" },
                  { "type": "ScrollView", "fields": { "content": { "$ref": "Content" }, "inertia": false } },
                  { "type": "ListView", "fields": { "layoutType": "{{(vertical ? "Vertical" : "Horizontal")}}", "listContainer": { "$ref": "Content" },
                    "offset": {{offset.ToString(inv)}}, "spacing": {{spacing.ToString(inv)}}, "rowNum": {{rowNum}}{{tip}} } } ],
                "children": [
                  { "name": "Content", "transform": { "type": "RectTransform", "anchorMin": {{contentAnchor}}, "anchorMax": {{contentAnchor}}, "pivot": {{contentAnchor}}, "sizeDelta": [{{width.ToString(inv)}}, {{height.ToString(inv)}}] } },
                  { "name": "Cell", "transform": { "type": "RectTransform", "anchorMin": {{contentAnchor}}, "anchorMax": {{contentAnchor}}, "pivot": {{contentAnchor}}, "sizeDelta": [100, 40] },
                    "components": [ { "type": "Image" }, { "type": "ListviewItemExport", "fields": { "ExportItems": [ { "$ref": "Cell/Label" } ] } } ],
                    "children": [ { "name": "Label", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                      "components": [ { "type": "Text", "fields": { "raycastTarget": false } } ] } ] },
                  { "name": "Tip", "active": false, "transform": { "type": "RectTransform", "sizeDelta": [200, 40] },
                    "children": [ { "name": "Text", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                      "components": [ { "type": "Text" } ] } ] } ] } }
            """;
        Root = S.Instantiate(json);
        List = Root.GetComponent<ListView>()!;
        S.Lua.SetGlobal("listRoot", Root);
        S.Run("""
            list = listRoot:GetComponent(CS.typeof(CS.ListView))
            list:SetInitData(Recipes, { { name = "cell", gameobject = listRoot.transform:Find("Cell").sceneObject } })
            """, "Bind");
    }

    public void Run(string lua) => S.Run(lua, "Test");

    /// <summary>The log since the last call, emptied.</summary>
    public List<string> TakeLog()
    {
        var table = S.Lua.GetGlobal<LuaTableRef>("Recipes")!.Get<LuaTableRef>("log")!;
        var list = new List<string>();
        for (var i = 1; i <= table.length; i++) list.Add(table.Get<string>(i)!);
        S.Run("Recipes.log = {}");
        return list;
    }

    public RectTransform Content => List.listContainer!;

    /// <summary>The entries shown, by index, from the objects under the container.</summary>
    public List<int> ShownIndexes() => List.itemList.Where(i => i.go is not null).Select(i => i.index).ToList();

    /// <summary>Active cells under the container.</summary>
    public int CellsUnderContainer()
    {
        var n = 0;
        for (var i = 0; i < Content.childCount; i++)
        {
            if (Content.GetChild(i).sceneObject.activeSelf) n++;
        }
        return n;
    }

    public void Dispose() => S.Dispose();
}
