namespace WebGLAdapter;

/// <summary>The default factory's video adapter.</summary>
public class DefaultVideoPlayer : AdapterVideo
{
}
