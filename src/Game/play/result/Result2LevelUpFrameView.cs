/*
 * Holds the level label that Result2LevelUpFrame.Initialize fills when present.
 */
using Kvw.Engine;

namespace Kvw.Play;

[Serializable]
public class Result2LevelUpFrameView
{
    public WidgetLabel? Level;
}
