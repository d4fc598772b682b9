using Kvw.Engine;

namespace Kvw.Menus;

/// <summary>The three quest cards and the one detail panel they open.</summary>
public class Quest2SceneView : Behaviour
{
    public QuestDetailView? Detail;
    public QuestPreView? Week;
    public QuestPreView? Game;
    public QuestPreView? Level;
}
