namespace Engine;

/// <summary>
/// Lets a plain data object prepare its saved fields before it is written as JSON and rebuild what they describe
/// after it has been read.
/// </summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();

    void OnAfterDeserialize();
}
