/*
 * Checks that a menu described in JSON becomes working controls, and that a copy of it works
 * independently. Both tests parse the same template under a scene's canvas, tap or change a
 * control, and read what the receiver component recorded. The receiver sits on the "Choice"
 * element, and the template names its methods as strings, so template and receiver must change
 * together.
 */
namespace Brigade.Platform.Tests.UI;

public sealed class UiTemplateTests
{
    /// <summary>
    /// Close covers x 10 to 90 and y 10 to 50 on the menu, which the tap positions in the tests
    /// depend on. Its listener refers to "Choice", a sibling that comes later in the list, so
    /// references have to be resolved across the whole tree and not only backwards.
    /// </summary>
    private const string Menu = """
    { "name": "Menu",
      "root": { "name": "Menu",
        "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [400, 300] },
        "components": [ { "type": "Image", "fields": { "m_Color": [0, 0, 1, 1], "m_Type": "Filled", "m_FillAmount": 0.25 } } ],
        "children": [
          { "name": "Close",
            "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [10, 10], "sizeDelta": [80, 40] },
            "components": [
              { "type": "Image" },
              { "type": "Button", "fields": { "onClick": { "calls": [ { "target": { "$ref": "Choice", "component": "UiMenuReceiver" }, "method": "OnClose", "argument": "menu" } ] } } } ] },
          { "name": "Title",
            "transform": { "type": "RectTransform", "sizeDelta": [200, 40] },
            "components": [ { "type": "Text", "fields": { "m_Text": "Shop", "m_FontSize": 30, "m_Alignment": "MiddleCenter", "raycastTarget": false } } ] },
          { "name": "Choice",
            "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [200, 10], "sizeDelta": [150, 30] },
            "components": [
              { "type": "Image" },
              { "type": "UiMenuReceiver" },
              { "type": "Dropdown", "fields": {
                  "options": [ { "text": "small" }, { "text": "large" } ],
                  "onValueChanged": { "calls": [ { "target": { "$ref": "Choice", "component": "UiMenuReceiver" }, "method": "ForSendLuaMsg", "argument": "OnSizeChosen" } ] } } } ] }
        ] } }
    """;

    [Fact]
    public void A_menu_template_builds_working_controls_with_template_bound_listeners()
    {
        using var ui = new UiScene();
        var menu = Template.Parse(Menu, "Menu").Instantiate(ui.Root);
        var image = menu.GetComponent<Image>()!;
        Assert.Equal((ImageType.Filled, 0.25f), (image.type, image.fillAmount));
        Assert.Equal(new Color(0, 0, 1, 1), image.color);
        var title = menu.transform.Find("Title")!.sceneObject.GetComponent<Text>()!;
        Assert.Equal(("Shop", 30, TextAnchor.MiddleCenter, false), (title.text, title.fontSize, title.alignment, title.raycastTarget));
        var receiver = menu.GetComponentInChildren<UiMenuReceiver>()!;

        // The point (50, 30) lies inside Close, and the bound argument "menu" reaches OnClose,
        // giving "close menu".
        ui.Host.Tap(new Vector2(50, 30));
        Assert.Equal(["close menu"], receiver.Calls);

        var dropdown = menu.GetComponentInChildren<Dropdown>()!;
        // Assigning the value from code raises the change event without any tap. The listener gets
        // its fixed argument "OnSizeChosen" and not the new index; the receiver reads the index
        // from the dropdown itself.
        dropdown.value = 1;
        Assert.Equal(["close menu", "OnSizeChosen:1"], receiver.Calls);
    }

    [Fact]
    public void Copies_keep_the_look_and_rebind_listeners_to_the_copy()
    {
        using var ui = new UiScene();
        var original = Template.Parse(Menu, "Menu").Instantiate(ui.Root);
        var sprite = Sprite.Create(new Texture2D(8, 8));
        // The sprite and font are set in code, not in the template, so finding them on the copy
        // shows that the live object was copied and the template was not simply built again.
        original.GetComponent<Image>()!.sprite = sprite;
        original.transform.Find("Title")!.sceneObject.GetComponent<Text>()!.font =
            Font.LoadFile(Path.Combine(AppContext.BaseDirectory, "Fixtures", "UI", "DejaVuSansMono.ttf"));
        // The copy starts at the original's place, so it is moved 400 to the right. The original
        // then fills x 0 to 400 and the copy x 400 to 800 of the 800 wide screen.
        var copy = EngineObject.Instantiate(original, ui.Root);
        ((RectTransform)copy.transform).anchoredPosition = new Vector2(400, 0);
        Assert.Same(sprite, copy.GetComponent<Image>()!.sprite);
        Assert.Equal(0.25f, copy.GetComponent<Image>()!.fillAmount);
        var title = copy.transform.Find("Title")!.sceneObject.GetComponent<Text>()!;
        Assert.Equal("Shop", title.text);
        Assert.NotNull(title.font);
        Assert.Equal(2, copy.GetComponentInChildren<Dropdown>()!.options.Count);

        var originalReceiver = original.GetComponentInChildren<UiMenuReceiver>()!;
        var copyReceiver = copy.GetComponentInChildren<UiMenuReceiver>()!;
        // This is the copy's Close button: 450 - 400 = 50. Had the copy kept its listener on the
        // original's receiver, the call would show up there and both checks below would fail.
        ui.Host.Tap(new Vector2(450, 30));
        Assert.Equal(["close menu"], copyReceiver.Calls);
        Assert.Empty(originalReceiver.Calls);
    }
}

internal sealed class UiMenuReceiver : Component
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Must sit beside the dropdown to report an index; with no dropdown on the object, the text
    /// ends at the colon.
    /// </summary>
    public void ForSendLuaMsg(string msg) => Calls.Add(msg + ":" + GetComponent<Dropdown>()?.value);
    public void OnClose(string arg) => Calls.Add("close " + arg);
}
