namespace Vantor.Foundation.Patch;

/// <summary>The platform a patch entry is meant for; <see cref="NotSpecified"/> serves every platform.</summary>
public enum PatchPlatform
{
    NotSpecified = 0,
    Android = 1,
    iOS = 2,
}
