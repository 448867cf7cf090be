using Engine;

namespace LateTypes;

/// <summary>A component known only to code loaded after the template that uses it.</summary>
public sealed class Spinner : MonoBehaviour
{
    public float speed;
    public string label = "default";
    public Texture2D? icon;
    public Transform? pivot;

    public static int Awakened;

    protected override void Awake() => Awakened++;
}
