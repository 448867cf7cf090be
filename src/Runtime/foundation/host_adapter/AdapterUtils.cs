namespace WebGLAdapter;

/// <summary>Hook types of the host adapter.</summary>
public static class AdapterUtils
{
    /// <summary>Installs a host build's own text input.</summary>
    public delegate void InputFiledAdapterImpl();
}
