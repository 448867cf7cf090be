namespace WebGLAdapter;

// Per-host touch handlers. They add nothing yet: a host build overrides what its host does differently.

public class WeChatTouch : DefaultNGUITouch
{
}

public class DouyinTouch : DefaultNGUITouch
{
}

public class MGCTouch : DefaultNGUITouch
{
}

public class WeChatSDKTouch : DefaultSDKTouch
{
}

public class DouyinSDKTouch : DefaultSDKTouch
{
}

public class MGCSDKTouch : DefaultSDKTouch
{
}
