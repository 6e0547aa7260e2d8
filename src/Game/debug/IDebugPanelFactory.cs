/*
 * Lets the debug button request a panel without knowing its template or parent.
 */
namespace Kestrova.DebugPanel;

public interface IDebugPanelFactory
{
    DebugPanel Create();
}
