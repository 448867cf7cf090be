namespace Engine;

/// <summary>The vertical measures of a font at one size, in pixels: above and below the baseline, and line to line.</summary>
public readonly record struct FontMetrics(float ascent, float descent, float lineHeight);
