namespace Engine;

/// <summary>Lays children out in a grid filled from a start corner.</summary>
public class GridLayoutGroup : MonoBehaviour
{
    public enum Corner
    {
        UpperLeft = 0,
        UpperRight = 1,
        LowerLeft = 2,
        LowerRight = 3,
    }

    public Corner startCorner { get; set; }
}
