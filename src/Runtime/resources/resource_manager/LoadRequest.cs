namespace XOrinCore;

/// <summary>
/// What a load request does to a bundle, asset or built-in resource record in each state: one table for the three.
/// </summary>
internal static class LoadRequest
{
    internal enum Step
    {
        /// <summary>Loading or handing out already: the request's callback waits in the queue.</summary>
        Wait,
        LoadSync,
        /// <summary>Hand the record to its loader.</summary>
        LoadAsync,
        /// <summary>Loaded: run the waiting callbacks now.</summary>
        Callbacks,
        Invalid,
    }

    /// <summary>A waiting record is already with the loader; only a synchronous request takes it out early.</summary>
    internal static Step For(LoadState state, bool sync) => state switch
    {
        LoadState.Unloaded => sync ? Step.LoadSync : Step.LoadAsync,
        LoadState.Waiting => sync ? Step.LoadSync : Step.Wait,
        LoadState.Loading or LoadState.Dispatch => Step.Wait,
        LoadState.Loaded => Step.Callbacks,
        _ => Step.Invalid,
    };
}
