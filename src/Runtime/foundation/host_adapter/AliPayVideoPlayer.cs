namespace WebGLAdapter;

/// <summary>Alipay's video adapter; it plays as the default one does.</summary>
public class AliPayVideoPlayer : DefaultVideoPlayer
{
}
