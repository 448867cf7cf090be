namespace XOrinCore;

/// <summary>The game's hook that readies its interface right before the UI camera is rendered into a capture.</summary>
public interface ICaptureUI
{
    /// <summary>Its answer is not used.</summary>
    bool SetCaptureEnable();
}
