using System.Text.Json.Nodes;
using Brigade.Platform.Core;

namespace Brigade.Platform.Assets;

/// <summary>One object of a parsed template: what it is called, its transform, its components and children.</summary>
internal sealed class TemplateNode
{
    public required string Name;
    public required string Path;
    public bool Active = true;
    public int Layer;
    public string Tag = SceneObject.Untagged;
    public bool IsRect;
    public JsonObject? Transform;
    public readonly List<TemplateComponent> Components = [];
    public readonly List<TemplateNode> Children = [];
}

/// <summary>One component of a parsed template, its fields still in JSON until the objects exist.</summary>
internal sealed class TemplateComponent
{
    public required string TypeName;
    public required Type Type;
    public bool Enabled = true;
    public JsonObject? Fields;
}
