namespace VAzir.Utils;

/// <summary>A registered process-wide object that can be reset or torn down with the rest of its registry.</summary>
public interface ISingleton
{
    void ResetDataI();

    void DestroyI();
}
