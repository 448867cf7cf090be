/*
 * Keeps a list of toggles that register when enabled and leave when disabled. A toggle switched on
 * calls NotifyToggleOn, which switches the others off through their own setters; those call back
 * into AnyTogglesOn and allowSwitchOff to decide whether they may go off. EnsureValidState repairs
 * the state on enable and start, since toggles bypass a disabled group.
 */
namespace Engine;

/// <summary>Keeps at most one of its toggles on (exactly one unless switching all off is allowed).</summary>
public class ToggleGroup : UIBehaviour
{
    [SerializeField] private bool m_AllowSwitchOff;

    protected List<Toggle> m_Toggles = new();

    /// <summary>Whether every toggle of the group may be off.</summary>
    public bool allowSwitchOff
    {
        get => m_AllowSwitchOff;
        set => m_AllowSwitchOff = value;
    }

    protected override void Start() => EnsureValidState();

    protected override void OnEnable() => EnsureValidState();

    private void ValidateToggleIsInGroup(Toggle toggle)
    {
        if (toggle == null || !m_Toggles.Contains(toggle))
            throw new ArgumentException($"Toggle {toggle} is not part of ToggleGroup {this}");
    }

    /// <summary>Switches every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        ValidateToggleIsInGroup(toggle);
        for (int i = 0; i < m_Toggles.Count; i++)
        {
            if (ReferenceEquals(m_Toggles[i], toggle))
                continue;
            // The given toggle must already be on: each one switched off here checks AnyTogglesOn,
            // and finding none on while switching off is disallowed, would turn itself back on.
            if (sendCallback)
                m_Toggles[i].isOn = false;
            else
                m_Toggles[i].SetIsOnWithoutNotify(false);
        }
    }

    public void UnregisterToggle(Toggle toggle) => m_Toggles.Remove(toggle);

    public void RegisterToggle(Toggle toggle)
    {
        if (!m_Toggles.Contains(toggle))
            m_Toggles.Add(toggle);
    }

    /// <summary>Turns the first toggle on when none is and that is not allowed; keeps only one on.</summary>
    public void EnsureValidState()
    {
        if (!m_AllowSwitchOff && !AnyTogglesOn() && m_Toggles.Count != 0)
        {
            m_Toggles[0].isOn = true;
            NotifyToggleOn(m_Toggles[0]);
        }
        Toggle? first = null;
        int on = 0;
        for (int i = 0; i < m_Toggles.Count; i++)
        {
            if (!m_Toggles[i].isOn)
                continue;
            first ??= m_Toggles[i];
            on++;
        }
        // The earliest registered toggle wins: with those at indexes 1 and 3 on, 3 is switched
        // off.
        if (on > 1 && first != null)
            NotifyToggleOn(first);
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < m_Toggles.Count; i++)
        {
            if (m_Toggles[i].isOn)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Runs lazily, so toggles changed during the enumeration affect what it yields next.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles()
    {
        for (int i = 0; i < m_Toggles.Count; i++)
        {
            if (m_Toggles[i].isOn)
                yield return m_Toggles[i];
        }
    }

    public Toggle? GetFirstActiveToggle()
    {
        for (int i = 0; i < m_Toggles.Count; i++)
        {
            if (m_Toggles[i].isOn)
                return m_Toggles[i];
        }
        return null;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = m_AllowSwitchOff;
        // Lifts the rule for the loop, or the last toggle on would switch itself back on; the
        // finally block restores it even when a listener throws.
        m_AllowSwitchOff = true;
        try
        {
            for (int i = 0; i < m_Toggles.Count; i++)
            {
                if (sendCallback)
                    m_Toggles[i].isOn = false;
                else
                    m_Toggles[i].SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            m_AllowSwitchOff = old;
        }
    }
}
