namespace Brigade.Desktop.Tests;

/// <summary>A table of window cases; skipped like <see cref="WindowFactAttribute"/> when there is no display outside CI.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        var noDisplay = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var underCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (noDisplay && !underCi)
            Skip = "no X display: run the tests through test.sh, which starts Xvfb";
    }
}
