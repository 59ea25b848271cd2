namespace Brigade.Desktop.Tests;

/// <summary>A test that needs an X display; reported as skipped (with the reason) when there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no X display: run the tests through test.sh, which starts Xvfb";
    }
}
