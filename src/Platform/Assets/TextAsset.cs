namespace Brigade.Platform.Assets;

/// <summary>A named text taken from a bundle (Lua sources, the module index, data tables).</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        this.name = name;
        this.text = text;
    }

    public string name { get; }

    public string text { get; }

    public override string ToString() => $"TextAsset '{name}' ({text.Length} chars)";
}
