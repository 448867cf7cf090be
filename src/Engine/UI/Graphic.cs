namespace Engine;

/// <summary>Base of the retained UI's drawn elements: anything with a colour.</summary>
public abstract class Graphic : MonoBehaviour
{
    private Color colorField = Color.white;

    public virtual Color color
    {
        get => colorField;
        set => colorField = value;
    }
}
