namespace Engine;

/// <summary>Base of the engine's yield instructions: values a coroutine yields to wait.</summary>
public abstract class YieldInstruction
{
}

/// <summary>
/// An operation that completes later on the main thread (a load, a request). A coroutine that yields it resumes
/// in the first frame after it is done.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? completedHandlers;
    private volatile bool done;

    /// <summary>Whether the operation has finished (successfully or not).</summary>
    public bool isDone => done;

    /// <summary>Progress from 0 to 1.</summary>
    public float progress { get; protected set; }

    /// <summary>Scheduling priority among pending operations; higher runs first where it matters.</summary>
    public int priority { get; set; }

    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Raised once on the main thread when the operation finishes; added after that, it is called at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (done)
                value(this);
            else
                completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    /// <summary>Marks the operation done and raises <see cref="completed"/>. Call on the main thread.</summary>
    protected void Complete()
    {
        if (done)
            return;
        progress = 1f;
        done = true;
        var handlers = completedHandlers;
        completedHandlers = null;
        if (handlers == null)
            return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<AsyncOperation>)d)(this); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    protected void SetProgress(float value) => progress = Math.Clamp(value, 0f, 1f);
}
