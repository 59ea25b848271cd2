/*
 * Loads a scene in two steps: Read parses the template file, and the content it returns builds the
 * objects into a given scene later. In both steps a TemplateException becomes a null result with
 * its message in error; other exceptions pass through.
 */
using Brigade.Platform.Core;

namespace Brigade.Platform.Assets;

/// <summary>Scene files in the template format with <c>"roots"</c>: what <see cref="SceneManager"/> loads.</summary>
internal sealed class TemplateSceneReader : ISceneReader
{
    public ISceneContent? Read(string path, out string error)
    {
        try
        {
            error = "";
            return new Content(Template.Load(path));
        }
        catch (TemplateException ex)
        {
            error = ex.Message;
            return null;
        }
    }

    private sealed class Content(Template template) : ISceneContent
    {
        public IReadOnlyList<SceneObject>? Build(Scene scene, out string error)
        {
            try
            {
                error = "";
                return new TemplateReader(template, Template.defaultResolver, scene).Build();
            }
            catch (TemplateException ex)
            {
                error = ex.Message;
                return null;
            }
        }

        /// <summary>
        /// Reads the parsed template, not the built objects, so the answer doesn't depend on Build
        /// having run.
        /// </summary>
        public bool StartsActive(int index) => template.Roots[index].Active;
    }
}
