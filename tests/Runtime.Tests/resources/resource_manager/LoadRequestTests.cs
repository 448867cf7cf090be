using XOrinCore;

namespace RuntimeTests.Resources.ResourceManager;

/// <summary>What a load request does to a bundle, asset or built-in resource record, by the record's state.</summary>
public sealed class LoadRequestTests
{
    [Theory]
    [InlineData(LoadState.Unloaded, false, "LoadAsync")]
    [InlineData(LoadState.Unloaded, true, "LoadSync")]
    // Already with the loader: a second asynchronous request must not hand it over again.
    [InlineData(LoadState.Waiting, false, "Wait")]
    [InlineData(LoadState.Waiting, true, "LoadSync")]
    [InlineData(LoadState.Loading, true, "Wait")]
    [InlineData(LoadState.Dispatch, true, "Wait")]
    [InlineData(LoadState.Loaded, false, "Callbacks")]
    [InlineData((LoadState)7, false, "Invalid")]
    public void A_request_loads_waits_or_runs_the_callbacks(LoadState state, bool sync, string step) =>
        Assert.Equal(step, LoadRequest.For(state, sync).ToString());
}
