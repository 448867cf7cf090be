/*
 * Carries an optional path prefix and file extension as get-only values, fixed by the constructor
 * chosen.
 */
namespace Engine.LayoutViewer;

/// <summary>Shows a text member as the image it names.</summary>
public class ImageAttribute : TypeExtensionAttribute
{
    public ImageAttribute()
    {
    }

    public ImageAttribute(string pathPrefix) => PathPrefix = pathPrefix;

    public ImageAttribute(string pathPrefix, string fileExtension)
    {
        PathPrefix = pathPrefix;
        FileExtension = fileExtension;
    }

    public string? PathPrefix { get; }

    /// <summary>
    /// Stays null unless the two-argument constructor sets it.
    /// </summary>
    public string? FileExtension { get; }
}
