namespace Kvw.PlatformSdk.Sample;

/// <summary>The iOS sample; a scene carrying it sets the SDK up elsewhere, so its start and destroy do nothing.</summary>
public class VPIOSExample : VPExampleBase
{
    protected override void OnStart()
    {
    }

    protected override void OnDestroyed()
    {
    }
}
