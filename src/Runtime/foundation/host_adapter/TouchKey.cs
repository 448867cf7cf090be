namespace WebGLAdapter;

/// <summary>The event keys a touch handler passes to its dispatch hook.</summary>
public static class TouchKey
{
    public const string TouchStartKey = "TouchStart";
    public const string TouchMoveKey = "TouchMove";
    public const string TouchEndKey = "TouchEnd";
    public const string TouchCancle = "TouchCancel";
}
