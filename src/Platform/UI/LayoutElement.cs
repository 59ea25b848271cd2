/*
 * Holds plain numbers that LayoutUtility reads while walking an element's components, where they
 * compete with what groups, texts and images report.
 */
using Brigade.Platform.Core;

namespace Brigade.Platform.UI;

/// <summary>Overrides the sizes an element reports to layout groups, or takes it out of layout altogether.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    public bool ignoreLayout;
    /// <summary>
    /// A negative size is no opinion and is skipped; 0 is a real request.
    /// </summary>
    public float minWidth = -1f;
    public float minHeight = -1f;
    public float preferredWidth = -1f;
    public float preferredHeight = -1f;
    public float flexibleWidth = -1f;
    public float flexibleHeight = -1f;
    /// <summary>
    /// Outranks the 0 that groups, texts and images offer, even with a smaller size.
    /// </summary>
    public int layoutPriority = 1;

    float ILayoutElement.minWidth => minWidth;
    float ILayoutElement.preferredWidth => preferredWidth;
    float ILayoutElement.flexibleWidth => flexibleWidth;
    float ILayoutElement.minHeight => minHeight;
    float ILayoutElement.preferredHeight => preferredHeight;
    float ILayoutElement.flexibleHeight => flexibleHeight;
    int ILayoutElement.layoutPriority => layoutPriority;
}
