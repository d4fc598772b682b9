using System.Collections;
using Kvw.Engine;

namespace Kvw.Menus;

/// <summary>A scene configuration that shows the time pass's time left and hosts its countdown task.</summary>
public interface FreePassTimeSceneConfig
{
    /// <summary>Starts the task on the host's scene object; it lives at most as long as that object.</summary>
    Routine StartFreePassProcess(IEnumerator freePassProcess);

    void StopFreePassProcess(Routine processCo);

    /// <summary>One report: whether the pass is active, and the text to show.</summary>
    void OnUpdateFreePassTime(bool active, string timeString);
}
