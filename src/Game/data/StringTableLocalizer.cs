using Kvw.Engine;

namespace Kvw.Data;

/// <summary>Fills the label on its object with the UI text of a key when it starts.</summary>
public class StringTableLocalizer : Behaviour
{
    /// <summary>The key string of the text to show.</summary>
    public string ID = string.Empty;

    protected override void OnStart() => Localize();

    public void Localize()
    {
        if (string.IsNullOrEmpty(ID))
            return;
        var label = GetComponent<WidgetLabel>();
        var table = StringTable.Inst;
        if (label == null || table == null)
            return;
        label.Text = table[ID];
    }
}
