namespace Brigade.Desktop.Tests;

/// <summary>
/// A test that needs an X display; reported as skipped (with the reason) when there is none on a developer
/// machine. Under CI the display is part of the set-up, so a missing one must fail the run, not hide it.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var noDisplay = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var underCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (noDisplay && !underCi)
            Skip = "no X display: run the tests through test.sh, which starts Xvfb";
    }
}
