namespace WebGLAdapter;

/// <summary>Kept for host builds that name it; it holds nothing.</summary>
public class GlobalUsing
{
}
