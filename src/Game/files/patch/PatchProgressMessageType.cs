namespace KVW.Data;

/// <summary>The stage a patch run tells its reporter about.</summary>
public enum PatchProgressMessageType
{
    CheckingVersion = 0,
    Installing = 1,
    LatestVersion = 2,
    UpdatingResource = 3,
    UpdateComplete = 4,
    LoadingResource = 5,
}
