namespace Engine;

/// <summary>How a texture fills the rectangle it is drawn in.</summary>
public enum ScaleMode
{
    /// <summary>Stretched to the rectangle.</summary>
    StretchToFill = 0,

    /// <summary>Scaled, keeping its aspect, to cover the whole rectangle; what sticks out is cut off.</summary>
    ScaleAndCrop = 1,

    /// <summary>Scaled, keeping its aspect, to fit inside the rectangle, centred.</summary>
    ScaleToFit = 2,
}
