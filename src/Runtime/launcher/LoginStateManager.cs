using Engine;

/// <summary>The login state component the boot scene refers to: a connection flag that lasts until the next frame.</summary>
public class LoginStateManager : MonoBehaviour
{
    [SerializeField] private bool _isConnectOK;

    /// <summary>Set by the game when the connection comes up; read as true until the next frame's update.</summary>
    public bool isConnectOK
    {
        get => _isConnectOK;
        set => _isConnectOK = value;
    }

    /// <summary>Kept for callers; does nothing.</summary>
    public void getIsShowRank()
    {
    }

    protected override void Update()
    {
        if (_isConnectOK)
            _isConnectOK = false;
    }
}
