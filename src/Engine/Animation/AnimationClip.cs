namespace Engine;

/// <summary>An animation as an asset: its length and sampling rate (this engine plays no keyframes).</summary>
public sealed class AnimationClip : EngineObject
{
    public float length { get; set; }

    public float frameRate { get; set; } = 60f;
}
