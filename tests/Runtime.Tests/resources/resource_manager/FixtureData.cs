using Engine;

namespace RuntimeTests.Resources.ResourceManager;

/// <summary>A data asset of the test bundles; its links reach into dependency bundles.</summary>
public sealed class FixtureData : ScriptableObject
{
    public string label = string.Empty;
    public TextAsset? text;
    public FixtureData? next;
}
