namespace Brigade.Platform.Assets;

/// <summary>A template or scene file that cannot be read or built; the message names the template and the path inside it.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string template, string path, string problem, Exception? inner = null)
        : base($"Template \"{template}\" at \"{path}\": {problem}", inner)
    {
        this.template = template;
        this.path = path;
        this.problem = problem;
    }

    public string template { get; }

    /// <summary>Where in the tree: object names from the root, then the component and field.</summary>
    public string path { get; }

    public string problem { get; }
}
