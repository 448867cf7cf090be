namespace Engine;

/// <summary>
/// What input modules read of the input snapshot. A component: an input module uses the one on its object (or
/// its <see cref="BaseInputModule.inputOverride"/>), so a derived kind can feed a module other input.
/// </summary>
public class BaseInput : UIBehaviour
{
    public virtual string compositionString => Input.compositionString;

    public virtual Vector2 compositionCursorPos { get; set; }

    public virtual bool mousePresent => Input.mousePresent;

    public virtual bool GetMouseButtonDown(int button) => Input.GetMouseButtonDown(button);

    public virtual bool GetMouseButtonUp(int button) => Input.GetMouseButtonUp(button);

    public virtual bool GetMouseButton(int button) => Input.GetMouseButton(button);

    public virtual Vector2 mousePosition => Input.mousePosition;

    public virtual Vector2 mouseScrollDelta => Input.mouseScrollDelta;

    public virtual bool touchSupported => Input.touchSupported;

    public virtual int touchCount => Input.touchCount;

    public virtual Touch GetTouch(int index) => Input.GetTouch(index);

    public virtual float GetAxisRaw(string axisName) => Input.GetAxisRaw(axisName);

    public virtual bool GetButtonDown(string buttonName) => Input.GetButtonDown(buttonName);
}
