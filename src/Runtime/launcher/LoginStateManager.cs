using Engine;

/// <summary>The login state component the boot scene refers to.</summary>
public class LoginStateManager : MonoBehaviour
{
}
