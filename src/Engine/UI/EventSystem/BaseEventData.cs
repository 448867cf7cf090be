namespace Engine;

/// <summary>Event data that a handler can mark as used, so later steps leave the event alone.</summary>
public abstract class AbstractEventData
{
    protected bool m_Used;

    public virtual bool used => m_Used;

    public virtual void Use() => m_Used = true;

    public virtual void Reset() => m_Used = false;
}

/// <summary>What every event carries: the event system it came from.</summary>
public class BaseEventData : AbstractEventData
{
    private readonly EventSystem? eventSystem;

    public BaseEventData(EventSystem? eventSystem) => this.eventSystem = eventSystem;

    public BaseInputModule? currentInputModule => eventSystem?.currentInputModule;

    /// <summary>The event system's selected object.</summary>
    public GameObject? selectedObject
    {
        get => eventSystem?.currentSelectedGameObject;
        set => eventSystem?.SetSelectedGameObject(value, this);
    }
}
