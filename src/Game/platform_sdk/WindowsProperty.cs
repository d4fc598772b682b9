/*
 * Holds the Windows browser size, 640 high by 480 wide unless changed.
 */
namespace Kvw.PlatformSdk;

[Serializable]
public sealed class WindowsProperty
{
    public int browserHeight = 640;
    public int browserWidth = 480;
}
