/*
 * Holds a device description as plain mutable fields and renders most of them as one line of text,
 * passing the numbers through the Number overloads.
 */
using System.Globalization;

namespace WebGLAdapter;

/// <summary>The device as a mini-game host describes it.</summary>
public class SystemInfo
{
    public float pixelRatio;
    public double screenHeight;
    public double screenWidth;
    public string? platform;
    public string? system;
    public string? model;
    public string? brand;
    public double windowWidth;
    public double windowHeight;
    public string? language;
    public string? performance;
    public string? storage;
    public float titleBarHeight;
    public string? version;
    public string? deviceOrientation;

    /// <summary>
    /// Leaves out language and version. A null string adds nothing after its label, because Concat
    /// treats null as empty.
    /// </summary>
    public override string ToString() => string.Concat(
    [
        "systemInfo.pixelRatio:", Number(pixelRatio),
        "windowWidth,windowHeight:", Number(windowWidth), ",", Number(windowHeight),
        " screenWidth,screenHeight:", Number(screenWidth), ",", Number(screenHeight),
        " brand:", brand,
        " deviceOrientation:", deviceOrientation,
        " performance:", performance,
        " platform:", platform,
        " system:", system,
        " model:", model,
        " storage:", storage,
        " titleBarHeight:", Number(titleBarHeight),
    ]);

    // Invariant, so the line reads the same whatever the device's locale.
    private static string Number(double value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Without this overload a float would widen to double and print its rounding error: 0.1f would
    /// read 0.10000000149011612 instead of 0.1.
    /// </summary>
    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);
}
