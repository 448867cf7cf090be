using Engine;

namespace ZarnSpace;

/// <summary>The SDK's named scene objects that hosts send messages to: found by name, or made and kept across scene changes.</summary>
internal static class SdkSceneObjects
{
    internal static T FindOrCreate<T>(string objectName) where T : Component
    {
        var go = GameObject.Find(objectName);
        if (go == null)
        {
            go = new GameObject(objectName);
            EngineObject.DontDestroyOnLoad(go);
        }
        return go.GetOrAddComponent<T>();
    }
}
