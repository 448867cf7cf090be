using Engine;

namespace WebGLAdapter;

/// <summary>Hands its scene object to <see cref="InputFieldImplAction"/> on creation, so a host build can attach its own text input.</summary>
public class WInputField : MonoBehaviour
{
    /// <summary>Set by the game or a host build; null leaves the object as it is.</summary>
    public static Action<GameObject>? InputFieldImplAction;

    protected override void Awake() => InputFieldImplAction?.Invoke(gameObject);
}
