namespace WebGLAdapter;

/// <summary>Video playback as the host adapter offers it.</summary>
public abstract class AdapterVideo
{
    protected AdapterVideo()
    {
    }
}
