namespace Engine;

/// <summary>A particle emitter of a scene object; this engine simulates and draws no particles.</summary>
public sealed class ParticleSystem : Component
{
}
