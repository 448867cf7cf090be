namespace WebGLAdapter;

/// <summary>The host's game-club button, for hosts that offer one.</summary>
public abstract class GameClubBtns
{
    protected GameClubBtns()
    {
    }

    public abstract void Show();

    public abstract void Hide();

    public abstract void OnTap(Action? callBack = null);

    public abstract void OffTap();

    public abstract void Destroy();
}
