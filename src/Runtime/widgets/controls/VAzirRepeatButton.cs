using Engine;

namespace XOrinCore.Scripts.UI;

/// <summary>
/// A button that clicks on release instead of on the click event and, with long press on, clicks repeatedly while
/// held: first after <see cref="delay"/>, then every <see cref="interval"/>, while the pointer stays on it and it stays
/// interactable. Every click runs the whole click chain. Times are scaled game time.
/// </summary>
public class VAzirRepeatButton : VAzirButton
{
    [SerializeField] protected bool longPress;
    [SerializeField] protected float delay = 0.5f;
    [SerializeField] protected float interval = 0.15f;

    /// <summary>A release without a long-press click does not click.</summary>
    [SerializeField] protected bool singleClickDisable;

    /// <summary>Off: at most one long-press click per hold.</summary>
    [SerializeField] protected bool intervalabled = true;

    [NonSerialized] protected float mNextTriggerTime;
    [NonSerialized] protected bool mPointerInside;
    [NonSerialized] protected bool pointerDown;
    [NonSerialized] protected bool longPressed;
    [NonSerialized] protected bool isDone;
    [NonSerialized] protected ButtonClickedEvent? mOnLongClickUp;

    /// <summary>Raised on every release.</summary>
    public ButtonClickedEvent OnLongClickUp
    {
        get => mOnLongClickUp ??= new ButtonClickedEvent();
        set => mOnLongClickUp = value;
    }

    public bool LongPress
    {
        get => longPress;
        set
        {
            longPress = value;
            if (!value)
                Clear();
        }
    }

    public float Delay
    {
        get => delay;
        set => delay = value;
    }

    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    public bool SingleClickDisable
    {
        get => singleClickDisable;
        set => singleClickDisable = value;
    }

    public bool Intervalabled
    {
        get => intervalabled;
        set => intervalabled = value;
    }

    /// <summary>Whether a long-press click fired during the current or last hold.</summary>
    public bool LongPressed => longPressed;

    public virtual bool PointerInside => mPointerInside;

    /// <summary>Forgets the hold.</summary>
    public void Clear()
    {
        mNextTriggerTime = 0f;
        mPointerInside = false;
        pointerDown = false;
        longPressed = false;
    }

    public float GetNowTime() => Time.time;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (longPress && IsInteractable())
        {
            isDone = false;
            mPointerInside = true;
            pointerDown = true;
            mNextTriggerTime = Time.time + delay;
        }
        base.OnPointerDown(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        bool wasLongPressed = longPressed;
        if (longPress && IsInteractable())
            Clear();
        base.OnPointerUp(eventData);
        if (!wasLongPressed && !eventData.dragging && !singleClickDisable)
            OnClickHandle();
        mOnLongClickUp?.Invoke();
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        if (longPress && IsInteractable())
            mPointerInside = true;
        base.OnPointerEnter(eventData);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        if (longPress && IsInteractable())
            mPointerInside = false;
        base.OnPointerExit(eventData);
    }

    /// <summary>Clicks come from the release and the hold, not from the click event.</summary>
    public override void OnPointerClick(PointerEventData eventData)
    {
    }

    protected override void Update()
    {
        if (!longPress || !pointerDown || !PointerInside || !IsInteractable())
            return;
        float now = Time.time;
        if (now < mNextTriggerTime || (!intervalabled && isDone))
            return;
        longPressed = true;
        OnClickHandle();
        isDone = true;
        mNextTriggerTime = now + interval;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Clear();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (mOnLongClickUp == null)
            return;
        mOnLongClickUp.RemoveAllListeners();
        mOnLongClickUp = null;
    }
}
