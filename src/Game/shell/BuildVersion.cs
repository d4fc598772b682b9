/*
 * Init derives device from the running platform and blanks type and version, so values for those
 * two must be assigned after it.
 */
using Kvw.Engine;

namespace Kvw.Shell;

/// <summary>A small build descriptor.</summary>
public class BuildVersion
{
    public string type = string.Empty;
    public string device = string.Empty;
    public string version = string.Empty;

    public void Init()
    {
        type = string.Empty;
        version = string.Empty;
        // A platform outside these arms leaves device empty.
        device = Application.Platform switch
        {
            RuntimePlatform.WindowsEditor or RuntimePlatform.MacEditor => "desktop",
            RuntimePlatform.IPhonePlayer => "ios",
            RuntimePlatform.Android => "android",
            _ => string.Empty,
        };
    }
}
