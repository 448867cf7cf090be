using Engine;

/// <summary>A wait for a routine: it keeps waiting until its entry's state is <see cref="RequestState.Finish"/>.</summary>
public class RequestAsyncOperation : CustomYieldInstruction
{
    public SDKRequestEntry sdkRequest;

    public RequestAsyncOperation(SDKRequestEntry sdkRequest) => this.sdkRequest = sdkRequest;

    public bool IsDone => sdkRequest.state == RequestState.Finish;

    public override bool keepWaiting => !IsDone;
}
