namespace ZarnSpace;

/// <summary>Notch-screen and device information, reported as results 700 to 702.</summary>
public interface IScreen
{
    void SetCenterUrl(string centerUrl);

    void GetNotchScreen();

    void OpenNotchScreen();

    void GetDeviceInfo();
}
