/*
 * Keeps scene contexts in a list with the newest last. Push drops excluded ids, makes room, cuts
 * back to an earlier visit of the same scene and appends; Pop takes from the end. Exclusions are
 * checked only in Push, so they must be added before the scenes they concern are pushed.
 */
using System.Text;

namespace Vantor.Foundation;

/// <summary>The history of opened scenes that the back key walks; one entry per scene id, at most 100.</summary>
public class SceneStack : Singleton<SceneStack>
{
    private const int kMaxStackSize = 100;

    private readonly List<SceneStackContext> sceneStack = [];
    private readonly HashSet<int> excludeTypeSet = [];

    public int Count => sceneStack.Count;

    public IReadOnlyList<SceneStackContext> Entries => sceneStack;

    public void Push(SceneStackContext context)
    {
        if (excludeTypeSet.Contains(context.SceneId))
            return;
        // The oldest entry goes first, even when the truncation below would have made room.
        if (sceneStack.Count > kMaxStackSize - 1)
            sceneStack.RemoveAt(0);
        // Returning to a scene forgets it and what followed: with 1, 2, 3 stored, pushing 2 leaves
        // 1, 2, the last holding the new context's data.
        var index = sceneStack.FindIndex(e => e.SceneId == context.SceneId);
        if (index >= 0)
            sceneStack.RemoveRange(index, sceneStack.Count - index);
        sceneStack.Add(context);
        Debug.Log("SceneStack Push: " + ToDebugString());
    }

    public bool Pop() => Pop(out _);

    public bool Pop(out SceneStackContext? context)
    {
        if (sceneStack.Count == 0)
        {
            Debug.Log("SceneStack Pop: NONE");
            context = null;
            return false;
        }
        context = sceneStack[^1];
        sceneStack.RemoveAt(sceneStack.Count - 1);
        Debug.Log("SceneStack Pop: " + ToDebugString());
        return true;
    }

    /// <summary>
    /// Exclusions survive this.
    /// </summary>
    public void Clear() => sceneStack.Clear();

    public void AddExcludeType(int sceneId) => excludeTypeSet.Add(sceneId);

    public string ToDebugString()
    {
        var text = new StringBuilder();
        // Oldest first: an entry with init data shows that data's type name, others the id, as in
        // " -> 4 -> 7".
        foreach (var entry in sceneStack)
        {
            text.Append(" -> ");
            if (entry.InitData != null)
                text.Append(entry.InitData.GetType().FullName);
            else
                text.Append(entry.SceneId);
        }
        return text.ToString();
    }
}
