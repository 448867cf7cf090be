/// <summary>The state of a <see cref="SDKRequestEntry"/>.</summary>
public enum RequestState
{
    Idle = 0,
    Waiting = 1,
    Finish = 2,
}
