namespace Engine;

/// <summary>An object that layout groups leave out when <see cref="ignoreLayout"/> is on.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
