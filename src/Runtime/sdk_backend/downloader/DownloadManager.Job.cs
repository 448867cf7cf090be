using System.Buffers;
using System.Net.Http.Headers;
using Engine;

namespace ZarnSpace;

// The worker: one file at a time from the queue, until the queue is empty or the run stops.
public partial class DownloadManager
{
    /// <summary>
    /// Bytes of the one pooled buffer each worker copies bodies through. 8 KB reads cost a large file nearly twice
    /// what curl takes; 64 KB keeps it within a third of it.
    /// </summary>
    private const int BufferSize = 64 * 1024;

    private enum Outcome
    {
        Next,
        TaskFailed,
        Stopped,
    }

    private enum TransferEnd
    {
        BodyEnd,
        RangeRefused,
        TooLong,
        Stopped,
    }

    private void Work(Run current)
    {
        string thread = Thread.CurrentThread.Name ?? string.Empty;
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            while (!current.IsStopped())
            {
                var queue = current.Queue;
                if (queue == null || !queue.TryDequeue(out var bean))
                    break;
                Outcome outcome;
                lock (current.PathLock(bean.localPath))
                    outcome = current.IsStopped() ? Outcome.Stopped : Fetch(current, bean, thread, buffer);
                // Retries have no pause: a bean queued again waits its turn at the end of the queue.
                if (outcome is Outcome.TaskFailed or Outcome.Stopped)
                    break;
            }
        }
        catch (Exception e)
        {
            // Nothing may leave a worker thread: it would end the process.
            Debug.LogException(e);
            Fail(current, e.Message);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        Log.i(thread + "DownloadJob end");
    }

    private Outcome Fetch(Run current, DownloadBean bean, string thread, byte[] buffer)
    {
        var task = current.Task;
        long counted = 0;
        FileStream file;
        try
        {
            string? folder = Path.GetDirectoryName(bean.localPath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            var existing = new FileInfo(bean.localPath);
            if (existing.Exists)
            {
                if (existing.Length > bean.size)
                {
                    File.Delete(bean.localPath);
                }
                else if (existing.Length == bean.size)
                {
                    if (Md5Matches(bean))
                    {
                        task.AddFileCount(1, bean);
                        return Outcome.Next;
                    }
                    File.Delete(bean.localPath);
                }
            }
            file = new FileStream(bean.localPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 1);
            counted = file.Seek(0, SeekOrigin.End);
            task.AddDownloadSize(counted);
        }
        catch (Exception e)
        {
            return OtherFailure(current, bean, e, counted);
        }

        TransferEnd end;
        string? written;
        try
        {
            (end, written) = Transfer(current, bean, file, buffer, ref counted, thread);
        }
        catch (WebFailure e)
        {
            if (current.IsStopped())
                return Outcome.Stopped;
            Debug.LogError("SDK download of " + bean.url + " failed: " + e.Message);
            if (task.AddWebFailure("网络异常"))
            {
                Fail(current, "网络异常");
                return Outcome.TaskFailed;
            }
            // The partial file stays: the next attempt resumes it.
            AddToQueue(current, bean);
            task.ReduceDownloadSize(counted);
            return Outcome.Next;
        }
        catch (Exception e)
        {
            return current.IsStopped() ? Outcome.Stopped : OtherFailure(current, bean, e, counted);
        }

        switch (end)
        {
            case TransferEnd.Stopped:
                return Outcome.Stopped;
            case TransferEnd.TooLong:
                return Mismatch(current, bean, string.Format("{0} MD5不正确", bean.localPath), counted);
        }
        if (current.IsStopped())
            return Outcome.Stopped;
        string failure;
        try
        {
            if (end == TransferEnd.BodyEnd && written != null ? written == Expected(bean) : Md5Matches(bean))
            {
                task.AddFileCount(1, bean);
                return Outcome.Next;
            }
            failure = string.Format("{0} MD5不正确", bean.localPath);
        }
        catch (Exception e)
        {
            failure = e.Message;
        }
        return Mismatch(current, bean, failure, counted);
    }

    /// <summary>
    /// One GET, its body appended to the file and hashed as it is written; the response, its stream and the file are
    /// closed after. The hash is the whole file's, null when it could not be had.
    /// </summary>
    private static (TransferEnd, string?) Transfer(Run current, DownloadBean bean, FileStream file, byte[] buffer, ref long counted, string thread)
    {
        var task = current.Task;
        long start = file.Position;
        HttpRequestMessage? request = null;
        HttpResponseMessage? response = null;
        Stream? body = null;
        using var watchdog = new CancellationTokenSource();
        using var hash = new TransferMd5(bean.size);
        try
        {
            hash.Prefix(bean.localPath, start, buffer);
            request = new HttpRequestMessage(HttpMethod.Get, bean.url);
            bool ranged = bean.size >= 1;
            // The last position is the size itself, one past the file's end, as the content server has always been asked.
            if (ranged)
                request.Headers.Range = new RangeHeaderValue(start, bean.size);
            response = Send(request, watchdog);
            int status = (int)response.StatusCode;
            // The server holds no byte past the partial file: what is on disk may already be the whole file.
            if (ranged && status == 416)
                return (TransferEnd.RangeRefused, null);
            if (!response.IsSuccessStatusCode)
                throw new WebFailure("HTTP " + status + " " + response.ReasonPhrase);
            if (status != 206 && start > 0)
            {
                // The range was not honoured and the whole file follows: it replaces the partial bytes.
                file.SetLength(0);
                file.Seek(0, SeekOrigin.Begin);
                task.ReduceDownloadSize(counted);
                counted = 0;
                hash.Restart();
            }
            body = response.Content.ReadAsStream();
            using var abort = watchdog.Token.Register(static r => ((HttpResponseMessage)r!).Dispose(), response);
            long limit = bean.size >= 1 ? bean.size : long.MaxValue;
            int read = Read(body, buffer, watchdog);
            task.AddDownloadSize(read);
            counted += read;
            while (read > 0)
            {
                // Bytes past the expected size cannot hash right: stop before they fill the disk.
                if (file.Position + read > limit)
                    return (TransferEnd.TooLong, null);
                file.Write(buffer, 0, read);
                hash.Append(buffer, read);
                read = Read(body, buffer, watchdog);
                task.AddDownloadSize(read);
                counted += read;
                if (current.IsStopped())
                {
                    Log.i(string.Format("线程{0}已被停止。", thread));
                    task.SetStop(true);
                    return (TransferEnd.Stopped, null);
                }
            }
            return (TransferEnd.BodyEnd, hash.Finish());
        }
        finally
        {
            response?.Dispose();
            body?.Dispose();
            file.Dispose();
            request?.Dispose();
        }
    }

    private static HttpResponseMessage Send(HttpRequestMessage request, CancellationTokenSource watchdog)
    {
        watchdog.CancelAfter(DownloadHttp.RequestTimeoutMs);
        try
        {
            return DownloadHttp.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, watchdog.Token);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            throw new WebFailure(watchdog.IsCancellationRequested
                ? "no response within " + DownloadHttp.RequestTimeoutMs + " ms"
                : e.Message, e);
        }
        finally
        {
            if (!watchdog.IsCancellationRequested)
                watchdog.CancelAfter(Timeout.Infinite);
        }
    }

    // A read that waits too long is ended by disposing the response.
    private static int Read(Stream body, byte[] buffer, CancellationTokenSource watchdog)
    {
        watchdog.CancelAfter(DownloadHttp.ReadTimeoutMs);
        try
        {
            return body.Read(buffer, 0, buffer.Length);
        }
        catch (Exception e) when (e is IOException or HttpRequestException or ObjectDisposedException or OperationCanceledException)
        {
            throw new WebFailure(watchdog.IsCancellationRequested
                ? "no data within " + DownloadHttp.ReadTimeoutMs + " ms"
                : e.Message, e);
        }
        finally
        {
            if (!watchdog.IsCancellationRequested)
                watchdog.CancelAfter(Timeout.Infinite);
        }
    }

    private static bool Md5Matches(DownloadBean bean) => ZarnUtils.GetMD5HashFromFile(bean.localPath, false) == Expected(bean);

    private static string Expected(DownloadBean bean) => (bean.md5 ?? string.Empty).ToLowerInvariant();

    /// <summary>A transferred file that does not hash right: deleted, then retried while the bean has retries.</summary>
    private Outcome Mismatch(Run current, DownloadBean bean, string failure, long counted)
    {
        Log.e(failure);
        try
        {
            File.Delete(bean.localPath);
        }
        catch (Exception e)
        {
            Debug.LogError("The file " + bean.localPath + " could not be deleted: " + e.Message);
        }
        return Retry(current, bean, failure, counted);
    }

    private Outcome OtherFailure(Run current, DownloadBean bean, Exception e, long counted)
    {
        Debug.LogError("SDK download of " + bean.url + " to " + bean.localPath + " failed: " + e);
        return Retry(current, bean, bean.localPath + " 文件下载异常1", counted);
    }

    private Outcome Retry(Run current, DownloadBean bean, string failure, long counted)
    {
        if (bean.retryCount < 1)
        {
            Fail(current, failure);
            return Outcome.TaskFailed;
        }
        bean.retryCount--;
        AddToQueue(current, bean);
        current.Task.ReduceDownloadSize(counted);
        return Outcome.Next;
    }

    private static void AddToQueue(Run current, DownloadBean bean) => current.Requeue(bean);

    private void Fail(Run current, string message)
    {
        current.Task.Fail(message);
        current.Stop();
        if (ReferenceEquals(run, current))
        {
            lock (current.Task.obj)
                ths.Clear();
        }
    }

    /// <summary>A failure of the network: connection, name resolution, time-out, an error status or a cut body.</summary>
    private sealed class WebFailure : Exception
    {
        public WebFailure(string message, Exception? inner = null) : base(message, inner)
        {
        }
    }
}
