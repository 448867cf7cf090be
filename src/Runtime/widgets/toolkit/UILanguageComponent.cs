using Engine;

/// <summary>A scene component that loads a language-dependent picture once, when it is created.</summary>
public abstract class UILanguageComponent : MonoBehaviour
{
    /// <summary>Loads the picture of the current language into the target.</summary>
    public virtual void LoadAsset()
    {
    }

    /// <summary>Empties the target.</summary>
    public virtual void ResetComponent()
    {
    }

    protected override void Awake() => LoadAsset();
}
