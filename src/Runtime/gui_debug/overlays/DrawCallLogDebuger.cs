using Engine;

/// <summary>The draw-call overlay the launcher creates on "DrawCallLogDebuger". This form carries its skin only and draws nothing.</summary>
public class DrawCallLogDebuger : MonoBehaviour
{
    /// <summary>The launcher's GUI skin.</summary>
    public GUISkin? skin;
}
