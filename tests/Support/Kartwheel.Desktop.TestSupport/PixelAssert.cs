namespace Kartwheel.Desktop.TestSupport;

/// <summary>Colours read back from the window, compared within what the GPU's rounding gives.</summary>
public static class PixelAssert
{
    public const int Tolerance = 4;

    public static void Near((int r, int g, int b) expected, (int r, int g, int b) actual, string where, int tolerance = Tolerance)
        => Assert.True(Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance,
            $"{where}: expected {expected}, got {actual}");
}
