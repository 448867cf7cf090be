namespace Engine;

/// <summary>An asynchronous built-in resource load; <see cref="asset"/> is set once it is done.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    public EngineObject? asset { get; private set; }

    internal void Finish(EngineObject? result)
    {
        asset = result;
        Complete();
    }
}
