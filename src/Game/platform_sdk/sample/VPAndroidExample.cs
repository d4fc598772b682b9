namespace Kvw.PlatformSdk.Sample;

/// <summary>The Android sample; a scene carrying it sets the SDK up elsewhere, so its start and destroy do nothing.</summary>
public class VPAndroidExample : VPExampleBase
{
    public void GrantPermissions()
    {
        VPUtils.Log("VP::GrantPermissions");
        VPSampleMenu.GrantMissingPermissions(new VPEventHandler(p => Answer("GrantPermissions succ: ", p), p => Answer("GrantPermissions fail: ", p)));
    }

    protected override void OnStart()
    {
    }

    protected override void OnDestroyed()
    {
    }
}
