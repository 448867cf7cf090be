using Engine;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>Render settings on the host adapter; a host that has no frame-rate setting is logged, not raised.</summary>
public class ZarnRender : Render
{
    protected override void OnSetFrameRate(SetFrameRateRequest request)
    {
        Debug.LogError("Zarn Render SetPreferredFramesPerSecond");
        try
        {
            base.OnSetFrameRate(request);
        }
        catch (NotImplementedException e)
        {
            Debug.LogWarning("The host sets no frame rate: " + e.Message);
        }
    }
}
