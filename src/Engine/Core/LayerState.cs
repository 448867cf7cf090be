namespace Engine;

/// <summary>
/// What a layer above keeps for one behaviour (the immediate-mode GUI's ids and layout), held by the behaviour and
/// released when it is destroyed.
/// </summary>
internal abstract class LayerState
{
    public abstract void Release();
}
