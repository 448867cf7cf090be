using Engine;

namespace XOrinCore;

/// <summary>A drag event: the pointer's position in canvas space (x, y) and its movement (delta x, delta y).</summary>
[Serializable]
public class VAzirDragEvent : UIEventBase
{
    public void AddListener(Action<float, float, float, float> call) => AddDelegate(call);

    public void RemoveListener(Action<float, float, float, float> call) => RemoveDelegate(call);

    /// <summary>Runs the saved listeners (without arguments), then every listener added from code; one that throws is logged.</summary>
    public void Invoke(float x, float y, float deltaX, float deltaY)
    {
        if (GetPersistentEventCount() > 0)
            InvokePersistent(null, null);
        var calls = Listeners();
        for (int i = 0; i < calls.Length; i++)
        {
            try
            {
                ((Action<float, float, float, float>)calls[i]).Invoke(x, y, deltaX, deltaY);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
