/*
 * Checks how Lumo2UISavedOption carries the state of a checkbox, a radio group or a popup list
 * through Preferences. The widget and the option sit on one object that is activated only once its
 * fields are set, then a frame runs, and the test compares the widget with the stored string.
 * Checkboxes and lists write on a change, while a radio group writes when the option is disabled
 * and reads when it is enabled. Keys carry a fresh GUID where a test reads them back, because
 * Preferences is shared static state.
 */
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.controls;

[Collection(VirtualScreenCollection.Name)]
public class SavedOptionTests
{
    /// <summary>
    /// The GUID suffix keeps a value left under a similar key by another test from being read here.
    /// </summary>
    private static string Unique(string name) => name + " " + Guid.NewGuid().ToString("N");

    private static Lumo2UICheckbox SavedCheckbox(string objectName, bool startsChecked, string? keyName = null)
    {
        var go = new SceneObject(objectName);
        // The object stays inactive while the components are added, so startsChecked and keyName
        // are in place before either component wakes. On an active object the option could look up
        // its key too early.
        go.SetActive(false);
        var cb = go.AddComponent<Lumo2UICheckbox>();
        cb.startsChecked = startsChecked;
        go.AddComponent<Lumo2UISavedOption>().keyName = keyName;
        go.SetActive(true);
        return cb;
    }

    [Fact]
    public void Unnamed_options_on_objects_of_one_name_share_a_key_and_a_checkbox_comes_back_as_stored()
    {
        using var host = new HeadlessHost(step: 0.05);
        var name = Unique("sound");
        var a = SavedCheckbox(name, true);
        host.RunFrame();
        // No one has clicked yet: the starting state alone is written, under the prefix plus the
        // object's name, because keyName is null.
        Assert.Equal("true", Preferences.GetString("Lumo State: " + name));
        a.isChecked = false;
        Assert.Equal("false", Preferences.GetString("Lumo State: " + name));

        // This second object has the same name and so the same key. It starts checked, yet the
        // "false" left by the first one wins.
        var b = SavedCheckbox(name, true);
        host.RunFrame();
        Assert.False(b.isChecked);

        var key = Unique("key");
        var named = SavedCheckbox("any", true, key);
        host.RunFrame();
        Assert.Equal("true", Preferences.GetString(key));
    }

    [Theory]
    [InlineData("false", false)]
    [InlineData("TRUE", false)]
    [InlineData("1", false)]
    [InlineData("true", true)]
    [InlineData("", true)]
    public void A_checkbox_reads_only_true_as_checked_and_an_empty_value_leaves_it_as_it_starts(string stored, bool check)
    {
        using var host = new HeadlessHost(step: 0.05);
        var key = Unique("opt");
        Preferences.SetString(key, stored);
        // The box starts checked, so a false result proves the stored text was applied. The
        // comparison is exact: "TRUE" and "1" uncheck the box.
        var cb = SavedCheckbox("x", true, key);
        host.RunFrame();
        Assert.Equal(check, cb.isChecked);
    }

    [Fact]
    public void A_value_of_another_kind_under_the_key_reads_as_none()
    {
        using var host = new HeadlessHost(step: 0.05);
        var key = Unique("opt");
        Preferences.SetInt(key, 7);
        var cb = SavedCheckbox("x", false, key);
        host.RunFrame();
        Assert.False(cb.isChecked);
        // The integer 7 does not survive: the box's own state replaces it as a string.
        Assert.Equal("false", Preferences.GetString(key));
    }

    [Fact]
    public void A_radio_group_stores_the_checked_childs_name_when_disabled_and_rechecks_only_it_when_enabled()
    {
        using var host = new HeadlessHost(step: 0.05);
        var key = Unique("radio");
        var group = new SceneObject("group");
        group.SetActive(false);
        var option = group.AddComponent<Lumo2UISavedOption>();
        option.keyName = key;
        var boxes = new Lumo2UICheckbox[3];
        for (var i = 0; i < 3; i++)
        {
            var child = new SceneObject("choice " + i);
            child.Transform.SetParent(group.Transform, false);
            boxes[i] = child.AddComponent<Lumo2UICheckbox>();
            boxes[i].option = true;
            boxes[i].startsChecked = i == 0;
        }
        group.SetActive(true);
        host.RunFrame();
        boxes[1].isChecked = true;
        // Checking another choice writes nothing while the option stays enabled.
        Assert.Equal("", Preferences.GetString(key));

        option.Enabled = false;
        Assert.Equal("choice 1", Preferences.GetString(key));
        // This change happens while the option is disabled, so the key still names "choice 1", and
        // enabling must undo it.
        boxes[2].isChecked = true;
        option.Enabled = true;
        Assert.Equal([false, true, false], boxes.Select(b => b.isChecked));

        // A stored name that matches no child leaves the group as it is; an unchecked group stores nothing.
        Preferences.SetString(key, "gone");
        option.Enabled = false;
        Assert.Equal("choice 1", Preferences.GetString(key));
    }

    [Fact]
    public void A_list_stores_each_selection_and_a_stored_one_no_longer_among_the_items_is_still_applied()
    {
        using var host = new HeadlessHost(step: 0.05);
        var key = Unique("list");
        Preferences.SetString(key, "retired");
        var go = new SceneObject("list");
        go.SetActive(false);
        var list = go.AddComponent<Lumo2UIPopupList>();
        list.items = ["a", "b"];
        var heard = new List<string>();
        // Subscribing before activation lets the handler hear the selection that the option
        // restores.
        list.onSelectionChange += heard.Add;
        go.AddComponent<Lumo2UISavedOption>().keyName = key;
        go.SetActive(true);
        host.RunFrame();
        Assert.Equal("retired", list.selection);
        Assert.Equal("retired", heard[0]);
        list.selection = "b";
        Assert.Equal("b", Preferences.GetString(key));

        // Destroyed, it no longer stores.
        EngineObject.DestroyNow(go.GetComponent<Lumo2UISavedOption>());
        list.selection = "a";
        Assert.Equal("b", Preferences.GetString(key));
    }
}
