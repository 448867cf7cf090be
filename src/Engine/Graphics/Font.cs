namespace Engine;

/// <summary>A font asset for text drawing.</summary>
public class Font : EngineObject
{
    public Font()
    {
    }

    public Font(string name) => this.name = name;
}
