/*
 * Keeps one choice among callback pairs by walking the list in index order; targets added later
 * through the exposed list are brought in line by the next selection that takes effect.
 */
using Vantor.Foundation;

namespace Kvw.CommonUi;

/// <summary>One selected index among targets: the first selection gives every other target its initial deselect, later ones only the previous target.</summary>
public class RadioGroup
{
    public delegate void RadioFunction(int idx, int selectedIdx);

    public class Target
    {
        public RadioFunction? select;
        public RadioFunction? deselect;
        /// <summary>
        /// Set once the target has had its first turn, select or deselect.
        /// </summary>
        public bool init;

        public Target(RadioFunction? select, RadioFunction? deselect)
        {
            this.select = select;
            this.deselect = deselect;
        }
    }

    private readonly FastArray<Target>? targets;

    public RadioGroup()
    {
        targets = new FastArray<Target>(16);
    }

    public RadioGroup(Target[] targets, int firstIdx)
    {
        ArgumentNullException.ThrowIfNull(targets);
        this.targets = new FastArray<Target>(Math.Max(targets.Length, 1));
        foreach (var t in targets)
            this.targets.Add(t);
        Select(firstIdx);
    }

    public FastArray<Target>? Targets => targets;

    public int Current { get; private set; } = -1;

    public void Select(int idx)
    {
        // -1 passes even when already current, so clearing a fresh group still deselects its
        // targets.
        if (targets == null || (idx != -1 && idx == Current))
            return;
        for (var i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (t == null)
                continue;
            // With three fresh targets, Select(1) calls deselect(0, 1), select(1, 1), deselect(2,
            // 1); Select(2) then calls only deselect(1, 2) and select(2, 2).
            if (i == idx)
            {
                t.init = true;
                t.select?.Invoke(idx, idx);
            }
            else if (i == Current || !t.init)
            {
                t.init = true;
                t.deselect?.Invoke(i, idx);
            }
        }
        // Assigned last because the loop needs the previous index; callbacks still read the old
        // Current.
        Current = idx;
    }

    public void Clear() => Select(-1);
}
