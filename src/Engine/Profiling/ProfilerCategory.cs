/*
 * Groups counters under a name; being a record struct, two categories with equal names compare as
 * equal.
 */
namespace Engine;

/// <summary>The group a profiler counter belongs to.</summary>
public readonly record struct ProfilerCategory(string Name)
{
    public static ProfilerCategory Render { get; } = new("Render");
    public static ProfilerCategory Memory { get; } = new("Memory");
    public static ProfilerCategory Scripts { get; } = new("Scripts");

    public override string ToString() => Name;
}
