/*
 * Carries everything Result2SceneLoadingBlock gathers for the result scene; each field but the
 * one-time flag may be null.
 */
using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Play;

/// <summary>What the result scene works with.</summary>
public class Result2SceneInitData : SceneInitData
{
    public PlayData? PlayData;
    public bool IsOneTimePlayMode;
    public PlayInfo? PlayInfo;
    public MyInfo? MyInfo;
    public DiscInfo? DiscInfo;
    public QuestDescTable? QuestDescTable;
    public AchieveDescTable? AchieveTable;
}
