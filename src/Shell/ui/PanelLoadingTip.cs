using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>A loading indicator shown over a panel while chosen objects of the panel are hidden.</summary>
[LuaCallable]
public class PanelLoadingTip : Component
{
    /// <summary>Template of the tip.</summary>
    public SceneObject? tipPrefeb;

    /// <summary>Objects hidden while loading.</summary>
    public List<SceneObject> hideObjectList = new();

    /// <summary>Text given to the tip when it is created.</summary>
    public string loadingText = "Loading ...";

    [NonSerialized]
    public SceneObject? loadingObj;

    [NonSerialized]
    public bool isLoading;

    public void BeginLoading()
    {
        if (isLoading) return;
        isLoading = true;
        if ((loadingObj is null || loadingObj.isDestroyed) && tipPrefeb is not null && !tipPrefeb.isDestroyed)
        {
            loadingObj = Instantiate(tipPrefeb, transform, false);
            loadingObj.SetActive(true);
            if (!string.IsNullOrEmpty(loadingText)) SetText(loadingText);
        }
        if (loadingObj is not null && !loadingObj.isDestroyed) loadingObj.SetActive(true);
        foreach (var go in hideObjectList)
        {
            if (go is not null && !go.isDestroyed) go.SetActive(false);
        }
    }

    public void EndLoading()
    {
        if (!isLoading) return;
        isLoading = false;
        if (loadingObj is not null && !loadingObj.isDestroyed) loadingObj.SetActive(false);
        foreach (var go in hideObjectList)
        {
            if (go is not null && !go.isDestroyed) go.SetActive(true);
        }
    }

    /// <summary>Sets the text of the tip's child "Text"; nothing before the tip exists.</summary>
    public void SetText(string? str)
    {
        if (string.IsNullOrEmpty(str) || loadingObj is null || loadingObj.isDestroyed) return;
        var text = loadingObj.transform.Find("Text");
        if (text is not null) LuaExtension.SetTextEx(text.sceneObject, str);
    }
}
