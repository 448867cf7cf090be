namespace WebGLAdapter;

/// <summary>The reply of a host keyboard call.</summary>
public class GeneralCallbackResult
{
    public string? errMsg;
}

/// <summary>Options for opening the host's on-screen keyboard.</summary>
public class ShowKeyboardOption
{
    public bool confirmHold;
    public string? confirmType;
    public string? defaultValue;
    public double maxLength;
    public bool multiple;
    public Action<GeneralCallbackResult>? complete;
    public Action<GeneralCallbackResult>? fail;
    public Action<GeneralCallbackResult>? success;
}

/// <summary>Options for closing the host's on-screen keyboard.</summary>
public class HideKeyboardOption
{
    public Action<GeneralCallbackResult>? complete;
    public Action<GeneralCallbackResult>? fail;
    public Action<GeneralCallbackResult>? success;
}

/// <summary>The argument of the host's keyboard input, confirm and complete callbacks.</summary>
public class OnKeyboardInputListenerResult
{
    /// <summary>The keyboard's current text.</summary>
    public string? value;
}
