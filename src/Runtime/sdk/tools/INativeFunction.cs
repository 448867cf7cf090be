namespace ZarnSpace;

/// <summary>Facts of the installed application.</summary>
public interface INativeFunction
{
    int GetVersionCode();
}
