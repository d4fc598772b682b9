/*
 * Groups four integers that one constructor sets together; Clear returns them to zero, the same
 * state the parameterless constructor leaves.
 */
namespace Kvw.Data;

/// <summary>A plain user record.</summary>
public class UserData
{
    public int djLevel;
    public int mode;
    public int stageNo;
    public int songId;

    public UserData()
    {
    }

    public UserData(int djLevel, int mode, int stageNo, int songId)
    {
        this.djLevel = djLevel;
        this.mode = mode;
        this.stageNo = stageNo;
        this.songId = songId;
    }

    public void Clear()
    {
        djLevel = 0;
        mode = 0;
        stageNo = 0;
        songId = 0;
    }
}
