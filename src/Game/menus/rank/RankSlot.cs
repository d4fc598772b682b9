using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Menus;

/// <summary>A recycled ranking row; a row that comes to show a server entry tells its list which index it shows.</summary>
[MoldPath(RankSlotMold.Path)]
public class RankSlot : SceneMarlDynamicSlot<RankSlotData, RankSlot>
{
    public RankSlotView view = new();
    public Action? onDisplayInavlidDataCallback;
    public Action<int>? onDisplayValidDataCallback;

    // Row names by index, made once each: rows are renamed to the index they show on every rebind.
    private static string?[] names = [];

    public static RankSlot CreateInstance()
    {
        RankSlotMold.RegisterMissing();
        return GenericMold.Instantiate<RankSlot>();
    }

    public void InitializeDisplayValidDataCallback(Action<int>? callback) => onDisplayValidDataCallback = callback;

    public void InitializeDisplayInavlidDataCallback(Action? callback) => onDisplayInavlidDataCallback = callback;

    protected override void OnSetData(RankSlotData? data)
    {
        if (data != null)
        {
            if (data.Score != null)
                onDisplayValidDataCallback?.Invoke(data.Index);
            else
                onDisplayInavlidDataCallback?.Invoke();
            Owner.Name = NameOf(data.Index);
        }
        view.ApplyRankSlotData(data);
    }

    public static string NameOf(int index)
    {
        if (index < 0)
            return index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (index >= names.Length)
            Array.Resize(ref names, Math.Max(index + 1, names.Length * 2));
        return names[index] ??= index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
