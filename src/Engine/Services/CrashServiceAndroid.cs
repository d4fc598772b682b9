namespace Kvw.Engine;

/// <summary>The crash-reporting SDK's Android component.</summary>
public class CrashServiceAndroid : CrashServiceComponent
{
}
