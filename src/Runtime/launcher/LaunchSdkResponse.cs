/// <summary>An SDK module's answer: its error code (0 is success), its message and its text form (JSON).</summary>
internal readonly record struct LaunchSdkResponse(int errorCode, string? errorMessage, string text)
{
    public bool IsSuccess => errorCode == 0;

    public override string ToString() => text;
}
