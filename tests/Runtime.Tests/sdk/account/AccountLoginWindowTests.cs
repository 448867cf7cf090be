using StandIns;
using StbImageSharp;
using TestPeers;

namespace RuntimeTests.Sdk.Account;

/// <summary>The account login view in a real window under the virtual display, typed into with xdotool.</summary>
public sealed class AccountLoginWindowTests
{
    private const int Width = 1280, Height = 720;

    // Window pixels, top-left origin: the canvas's reference size is the window's, so the template's offsets hold.
    private static readonly (int X, int Y) PhoneInput = (Width / 2 + 65, Height / 2 - 110);
    /// <summary>
    /// Offsets count from the window's centre with y growing downwards: (640 + 65, 360 - 30) is
    /// (705, 330), 80 pixels below the phone field.
    /// </summary>
    private static readonly (int X, int Y) PwdInput = (Width / 2 + 65, Height / 2 - 30);
    private static readonly (int X, int Y) LoginButton = (Width / 2 + 120, Height / 2 + 160);

    [SkippableFact]
    public void A_login_typed_into_the_window_reaches_the_account_service_and_answers()
    {
        var why = WindowHostProcess.Unavailable();
        Skip.If(why != null, why);
        using var account = AccountServiceStandIn.Start();
        string scene = "{\"objects\": [{\"name\": \"EventSystem\", \"components\": [{\"type\": \"Engine.EventSystem\"}, {\"type\": \"Engine.StandaloneInputModule\"}]}, {\"name\": \"Driver\", \"components\": [{\"type\": \"WindowHost.AccountLoginDriver\", \"fields\": {\"baseUrl\": \"" + account.BaseUrl + "\"}}]}]}";
        using var host = WindowHostProcess.Start(typeof(AccountLoginWindowTests).Assembly, scene, Width, Height);
        host.Frames(5);
        var image = ImageResult.FromMemory(File.ReadAllBytes(host.Screenshot("login")), ColorComponents.RedGreenBlue);
        // The panel's light grey inside its bottom-left corner; the dimmed game around it.
        Assert.True(Near(Pixel(image, Width / 2 - 270, Height / 2 + 230), (247, 247, 247)));
        Assert.True(Pixel(image, 20, 20).R < 128);

        host.Click(PhoneInput.X, PhoneInput.Y);
        host.Type("13800138000");
        host.Click(PwdInput.X, PwdInput.Y);
        host.Type("secret1");
        host.Click(LoginButton.X, LoginButton.Y);

        Assert.Equal($"login suc 13800138000 {AccountServiceStandIn.UserId} {AccountServiceStandIn.Token}", host.WaitFor("login suc"));
        var sent = account.Last("/login")!;
        // The account travels as typed, the password only as its MD5 hash.
        Assert.Equal(("13800138000", ZarnSpace.ZarnUtils.MD5("secret1")), (sent.Value("acc"), sent.Value("pwd")));
    }

    private static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y)
    {
        // Rows run from the top with three bytes a pixel, as decoded with RedGreenBlue: (20, 20)
        // at width 1280 starts at (20 * 1280 + 20) * 3 = 76860.
        int i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>
    /// Allows 6 steps either way per channel, so 247 accepts 241 to 253. The bytes widen to int
    /// before the subtraction, so a darker pixel cannot wrap round.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) p, (int R, int G, int B) c) =>
        Math.Abs(p.R - c.R) <= 6 && Math.Abs(p.G - c.G) <= 6 && Math.Abs(p.B - c.B) <= 6;
}
