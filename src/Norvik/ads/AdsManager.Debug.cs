/*
 * Creates the on-screen ad log when it is first wanted, then switches that same object on and off
 * by method call or developer key, and passes forced ANRs to SystemControlNVK.
 */
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Norvik;

public sealed partial class AdsManager
{
    /// <summary>Developer key that shows or hides the on-screen ad log (developer runs only).</summary>
    public Key debuggerKey = Key.F9;
    private GameObject? m_debuggerObject;

    public bool isDebuggerActive => m_debuggerObject != null && !m_debuggerObject.IsDestroyed && m_debuggerObject.ActiveSelf;
    public AdsDebugger? Debugger => m_debuggerObject?.GetComponent<AdsDebugger>();

    public void ShowDebugger()
    {
        // A destroyed object can leave a reference that is not null, so both tests are needed
        // before reuse.
        if (m_debuggerObject != null && !m_debuggerObject.IsDestroyed)
        {
            m_debuggerObject.SetActive(true);
            return;
        }
        m_debuggerObject = Engine.Instantiate(AdsDebugger.CreateTemplate());
    }

    public void HideDebugger()
    {
        // Deactivating runs AdsDebugger.OnDisable, so lines logged while hidden are missing later;
        // earlier ones stay.
        if (m_debuggerObject != null && !m_debuggerObject.IsDestroyed) m_debuggerObject.SetActive(false);
    }

    private void DebuggerKey()
    {
        if (!Input.GetKeyDown(debuggerKey) || !DeveloperKeys.On(Engine)) return;
        if (isDebuggerActive) HideDebugger();
        else ShowDebugger();
    }

    public void ForceANR() => SystemControlNVK.Instance?.CreateANR();
    public void ForceANR(Button button) => SystemControlNVK.Instance?.CreateANR(button);
}
