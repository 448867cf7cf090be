namespace VAzir.Math;

/// <summary>A placeholder type of the game geometry; it holds nothing.</summary>
public class XTransform
{
}
