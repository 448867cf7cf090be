/*
 * Hands the timer manager the deltas a test last stored, so timer time depends only on how many
 * updates run.
 */
using VAzir.Timer;

namespace RuntimeTests.Foundation.Timer;

/// <summary>A time source whose per-update deltas the test sets.</summary>
internal sealed class ManualGetTime : IGetTime
{
    public float Unscaled { get; set; }

    public float Scaled { get; set; }

    public int SetTimeCalls { get; private set; }

    public void Set(float unscaled, float? scaled = null)
    {
        Unscaled = unscaled;
        // Without a scaled value both kinds of time advance alike.
        Scaled = scaled ?? unscaled;
    }

    /// <summary>
    /// Changes no delta; the count shows how often the manager asked.
    /// </summary>
    public void SetTime() => SetTimeCalls++;

    public float GetUnscaledTime() => Unscaled;

    public float GetTime() => Scaled;
}
