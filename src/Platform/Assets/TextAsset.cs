namespace Brigade.Platform;

/// <summary>A named text taken from a bundle (Lua sources, the module index, data tables).</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text;
    }

    public string Name { get; }

    public string Text { get; }

    public override string ToString() => $"TextAsset '{Name}' ({Text.Length} chars)";
}
