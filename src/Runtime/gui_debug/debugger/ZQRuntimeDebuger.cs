namespace Engine.Orin.DebugGUI;

/// <summary>The runtime debugger the launcher adds to the boot component's object in the SDK's debug model.</summary>
public class ZQRuntimeDebuger : RuntimeDebuger
{
}
