using System.Diagnostics;

namespace RemotePackage;

public abstract partial class DownloadHandler
{
    private int attemptNumber;

    /// <summary>A saver write failed; the transports report it as <see cref="DownloadErrorCode.WriteDiskDataException"/>.</summary>
    protected sealed class SaverWriteException : Exception
    {
        public SaverWriteException(Exception inner) : base(inner.Message, inner)
        {
        }
    }

    /// <summary>Starts the task of the next attempt: on the pool for multi-threaded transports, else on the
    /// calling (main) thread's context.</summary>
    protected void HandDownloading()
    {
        downloadingTimes++;
        attemptNumber = downloadingTimes;
        retryDelay = 0;
        long startTimestamp = Stopwatch.GetTimestamp();
        if (MultiThreadSupport)
        {
            // A pool-thread attempt writes its partial file until its saver is released: counted from here, so
            // that a shut-down waits for it. An attempt on the main thread's context stops with the frames.
            var writing = CacheWrites.Begin();
            _ = Task.Run(() => RunAttemptAsync(startTimestamp, writing));
            return;
        }
        var scheduler = SynchronizationContext.Current != null
            ? TaskScheduler.FromCurrentSynchronizationContext()
            : TaskScheduler.Default;
        _ = Task.Factory.StartNew(() => RunAttemptAsync(startTimestamp, null), CancellationToken.None,
            TaskCreationOptions.DenyChildAttach, scheduler).Unwrap();
    }

    private async Task RunAttemptAsync(long startTimestamp, CacheWrites.Region? writing)
    {
        bool entered = false;
        try
        {
            // One attempt per URL at a time: two savers must not race for one partial file, nor a server for one link.
            while (!downloadingUrls.TryAdd(Url, true))
                await Task.Delay(50).ConfigureAwait(!MultiThreadSupport);
            entered = true;
            await RunEnteredAttemptAsync(startTimestamp, writing);
        }
        catch (Exception e)
        {
            writing?.End();
            // A saver that cannot open, or a transport that threw instead of answering: a failed attempt, retried.
            await new DownloadManager.WaitForMainThread();
            DiskErrors.Log(e);
            EndAttemptAfterFault(DownloadResult.Failed(DownloadErrorCode.InnerError, "download task exception:" + e.Message));
        }
        finally
        {
            writing?.End();
            if (entered)
                downloadingUrls.TryRemove(Url, out _);
        }
    }

    private async Task RunEnteredAttemptAsync(long startTimestamp, CacheWrites.Region? writing)
    {
        long cacheLength = await InitializeSaverOffMainThread();
        bool settled = false, settledSuccess = false;
        int settledCode = 0;
        string settledMessage = string.Empty;
        if (cacheLength >= 1 && ExpectTotalLength is long expected)
        {
            if (cacheLength > expected)
            {
                settledCode = DownloadErrorCode.LocalDataException;
                settledMessage = string.Format("本地数据长度超过了最大长度了:{0}>{1}", cacheLength, expected);
                await CompleteSaverOffMainThread(false);
                settled = true;
            }
            else if (cacheLength == expected)
            {
                await CompleteSaverOffMainThread(true);
                settled = settledSuccess = true;
            }
        }
        DownloadedLength = cacheLength;

        if (settled)
        {
            writing?.End();
            await new DownloadManager.WaitForMainThread();
            HandEndDownload();
            saver.Release();
            OnAfterDownloading();
            LastDownloadCostTime = Stopwatch.GetElapsedTime(startTimestamp);
            lock (locker)
            {
                state = DownloadState.Completed;
                // A stop or pause asked for meanwhile wins over the settled outcome.
                if (nextOperate != NextOperate.None)
                    HandNextState();
                else if (settledSuccess)
                    DownloadSuccess();
                else
                    DownloadFailed(settledCode, settledMessage);
            }
            return;
        }

        if (cacheLength >= 1)
            ReceiveData(cacheLength, true);

        var result = await OnDownloading(cacheLength);
        LastDownloadCostTime = Stopwatch.GetElapsedTime(startTimestamp);

        if (forceStop)
        {
            // The caller's finally ends the write region, also when these throw.
            if (!interruptRecovery)
                saver.DownloadCompleted(false);
            saver.Release();
            return;
        }

        // The saver ends on the transfer side (close, rename), so no frame waits for the disk.
        Exception? saverFault = null;
        try
        {
            if (result.ResultState == DownloadResultState.Success)
                await CompleteSaverOffMainThread(true);
            else if (result.ClearDownloadCache || !interruptRecovery)
                await CompleteSaverOffMainThread(false);
            saver.Release();
        }
        catch (Exception e)
        {
            saverFault = e;
        }

        writing?.End();
        await new DownloadManager.WaitForMainThread();
        if (saverFault == null)
        {
            try
            {
                HandEndDownload();
            }
            catch (Exception e)
            {
                saverFault = e;
            }
        }
        if (saverFault != null)
        {
            DiskErrors.Log(saverFault);
            EndAttemptAfterFault(DownloadResult.Failed(DownloadErrorCode.InnerError, "saver release exception"));
            return;
        }
        HandleAttemptEnd(result);
    }

    // Engine-request transports run their attempt on the main thread: a saver on disk opens and ends on the pool,
    // where a wait for the file system (behind a sync, say) holds no frame.
    private Task<long> InitializeSaverOffMainThread()
    {
        if (saver.WritesToStorage && Engine.MainThread.IsMainThread)
            return Task.Run(InitializeSaver);
        return Task.FromResult(InitializeSaver());
    }

    private long InitializeSaver()
    {
        saver.Initialize(interruptRecovery, out long cacheLength);
        return cacheLength;
    }

    private Task CompleteSaverOffMainThread(bool isSuccess)
    {
        if (saver.WritesToStorage && Engine.MainThread.IsMainThread)
            return Task.Run(() => saver.DownloadCompleted(isSuccess));
        saver.DownloadCompleted(isSuccess);
        return Task.CompletedTask;
    }

    /// <summary>Ends an attempt that failed outside the transport's result (main thread).</summary>
    private void EndAttemptAfterFault(DownloadResult failure)
    {
        try
        {
            HandEndDownload();
            saver.Release();
        }
        catch (Exception e)
        {
            Engine.Debug.LogException(e);
        }
        try
        {
            OnAfterDownloading();
        }
        catch (Exception e)
        {
            Engine.Debug.LogException(e);
        }
        lock (locker)
        {
            state = DownloadState.Completed;
            if (nextOperate != NextOperate.None)
                HandNextState();
            else
                DownloadFailed(failure.ErrorCode, failure.ErrorMessage);
        }
    }

    /// <summary>The end-of-attempt step, on the main thread.</summary>
    private void HandleAttemptEnd(DownloadResult result)
    {
        NotifyReceiveData();
        lock (locker)
        {
            if (state == DownloadState.Downloading && nextOperate == NextOperate.None)
                IsNormalDone = true;
            state = DownloadState.Completed;
            try
            {
                OnAfterDownloading();
            }
            catch (Exception e)
            {
                Engine.Debug.LogException(e);
                DownloadFailed(DownloadErrorCode.InnerError, "OnAfterDownloading异常");
                return;
            }
            if (nextOperate != NextOperate.None)
            {
                HandNextState();
                return;
            }
            switch (result.ResultState)
            {
                case DownloadResultState.Failed:
                    // Data thrown away is no progress: it must not renew the retry budget, or a body that never
                    // adds up would be downloaded again for ever.
                    if (result.ClearDownloadCache && downloadingTimes < attemptNumber)
                        downloadingTimes = attemptNumber;
                    DownloadFailed(result.ErrorCode, result.ErrorMessage);
                    break;
                case DownloadResultState.Success:
                    DownloadSuccess();
                    break;
            }
        }
    }

    /// <summary>
    /// Stores a block, then counts it as quota allows; the caller reads its next block only when this completes, so
    /// the speed limit throttles the reads. A saver failure is thrown as <see cref="SaverWriteException"/>.
    /// </summary>
    protected async Task WriteDataWithSpeedLimit(byte[] buffer, int position, int length)
    {
        if (interruptRecovery)
            downloadingTimes = 0;
        try
        {
            saver.Write(buffer, position, length);
        }
        catch (Exception e)
        {
            throw new SaverWriteException(e);
        }
        int remaining = length;
        while (remaining > 0)
        {
            int quota = await GetNowLoadLeng(remaining).ConfigureAwait(false);
            if (state == DownloadState.CancelDownloading)
                break;
            int take = Math.Min(quota, remaining);
            ReceiveData(take, false);
            remaining -= take;
        }
    }

    /// <summary>Stores a whole body at once; <paramref name="colloctLength"/> also counts it.</summary>
    protected void WriteData(byte[] buffer, int position, int length, bool colloctLength)
    {
        if (interruptRecovery)
            downloadingTimes = 0;
        if (colloctLength)
            ReceiveData(length, false);
        saver.Write(buffer, position, length);
    }

    /// <summary>How many written bytes may be counted now, waiting for quota when the limiter has none left.</summary>
    protected async Task<int> GetNowLoadLeng(int expectedBufferLength)
    {
        if (expectedBufferLength < 1 || state == DownloadState.CancelDownloading)
            return 1;
        if (!IsUseBuffer)
            return int.MaxValue;
        var limiter = SpeedLimit;
        // With no limit anywhere up the tree a quota round would only add the first-ask wait.
        if (limiter == null || IsUnlimited(limiter))
            return expectedBufferLength;
        while (true)
        {
            int quota = limiter.GetQuota(this, expectedBufferLength);
            if (quota >= 1)
                return quota;
            if (state == DownloadState.CancelDownloading)
                return 1;
            await Task.Delay(20).ConfigureAwait(false);
        }
    }

    private static bool IsUnlimited(SpeedLimiter limiter)
    {
        for (var at = limiter; at != null; at = at.SpeedLimit)
        {
            if (at.Speed != SpeedLimiter.Unlimited)
                return false;
        }
        return true;
    }

    protected void SpwanBuffer()
    {
        if (IsUseBuffer && Buffer == null)
            Buffer = bufferPool.Spwan();
    }

    protected void RecycleBuffer()
    {
        var held = Buffer;
        if (held == null)
            return;
        Buffer = null;
        bufferPool.Recycle(held);
    }

    protected void HandEndDownload()
    {
        SpeedLimit?.RemveSpeedRestricted(this);
        RecycleBuffer();
    }

    /// <summary>The body went past <see cref="ExpectTotalLength"/>: code 50, and the partial data is thrown away.</summary>
    protected DownloadResult TooLong(long atLeast) => DownloadResult.Failed(DownloadErrorCode.DownReadError,
        string.Format("文件流读取异常，长度超过预期:{0}\n{1}>{2}", Url, atLeast, ExpectTotalLength), true);

    /// <summary>Throws the cached bytes away and counts from zero again, within the running attempt (a server
    /// that ignored the range sends the whole resource).</summary>
    protected void RestartFromZero()
    {
        saver.Initialize(false, out _);
        DownloadedLength = 0;
    }
}
