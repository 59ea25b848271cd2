/*
 * Measures the length of the difference vector, so the tolerance bounds the error of all
 * components together rather than each one alone, and a failure prints both vectors to five
 * decimals.
 */
using Brigade.Platform;

namespace Brigade.Platform.Tests.Rendering;

/// <summary>Float comparisons with a tolerance, showing both values when they differ.</summary>
internal static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if ((expected - actual).magnitude > tolerance)
            Assert.Fail($"Expected {expected.ToString("F5")}, got {actual.ToString("F5")}");
    }

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
    {
        if ((expected - actual).magnitude > tolerance)
            Assert.Fail($"Expected {expected.ToString("F5")}, got {actual.ToString("F5")}");
    }
}
