/*
 * Builds the filter popup's object tree in code and registers the builder under the popup's path.
 * MusicFilterPopup.Create calls RegisterMissing before it makes a popup. Build takes the default
 * condition list, gives each entry a check box with a holder carrying that condition, and adds the
 * holder to the popup, which later reads and sets the boxes only through that list. The order
 * toggles and the confirm button's look go into popup fields, and the buttons are bound by method
 * name.
 */
using System.Globalization;
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using static Kvw.CommonUi.MenuMoldKit;

namespace Kvw.Menus;

/// <summary>The filter popup's built-in template: a check box per default condition, the two order toggles and four buttons.</summary>
public static class MusicFilterPopupMold
{
    /// <summary>The group the two order toggles share, so exactly one is on.</summary>
    public const int SortGroup = 108;

    private static readonly Color BoxFace = new(0.3f, 0.34f, 0.45f);
    private static readonly Color CheckFace = new(0.95f, 0.75f, 0.2f);

    public static void RegisterMissing() => Register(MusicFilterPopup.MoldPath, Build);

    private static SceneObject Build()
    {
        var root = new SceneObject("Filter_popup");
        var popup = root.AddComponent<MusicFilterPopup>();
        root.AddComponent<WidgetPanel>().Depth = 30;
        BlindBehind(root);
        Frame(root, "Backdrop", 0f, 0f, 900, 560, Backdrop, 1, BuiltinAtlas.PopupFrame);
        Label(root, "Title", 0f, 240f, 400, 50, 32, 3).Text = "FILTER";
        // The boxes come from the same list that serves as the default filter, so an entry added
        // there also gets a box here and needs a place in the switch below.
        var conditions = MusicFilterAttributeConditionListHistory.CreateDefaultCondition();
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            // The line code is the lane count plus one: code 3 sits at x -300 as "2 LINES", code 5
            // at x 180 as "4 LINES". Difficulties fill two rows of five: level 7 has column (7 -
            // 1) % 5 = 1, so x is -340 + 150 = -190, and y is -70 because it is above 5.
            var (x, y, caption) = c.FilterType switch
            {
                MusicFilterAttributeType.FREE => (-300f, 160f, "FREE"),
                MusicFilterAttributeType.PURCHASED => (-60f, 160f, "OWNED"),
                MusicFilterAttributeType.NOT_PURCHASED => (180f, 160f, "LOCKED"),
                MusicFilterAttributeType.LINE => (-300f + ((c.FilterValue - 3) * 240f), 80f, (c.FilterValue - 1).ToString(CultureInfo.InvariantCulture) + " LINES"),
                _ => (-340f + (((c.FilterValue - 1) % 5) * 150f), c.FilterValue <= 5 ? 0f : -70f, "LV " + c.FilterValue.ToString(CultureInfo.InvariantCulture)),
            };
            var toggle = Toggle(root, "Condition" + i, x, y, caption);
            var holder = toggle.Owner.AddComponent<MusicFilterAttributeConditionHolder>();
            holder.Condition = c;
            popup.conditionHolders.Add(holder);
        }
        popup.sortOrderAsc = Toggle(root, "SortAsc", -300f, -150f, "A-Z");
        popup.sortOrderDesc = Toggle(root, "SortDesc", -60f, -150f, "Z-A");
        popup.sortOrderAsc.Group = SortGroup;
        popup.sortOrderDesc.Group = SortGroup;

        var confirm = Button(root, "ConfirmButton", 290f, -230f, 180, 60, 4, popup, nameof(MusicFilterPopup.OnClickConfirm), out var ok);
        ok.Text = "OK";
        // CanConfirm's result reaches this component through SetEnabled. The enabled look is an
        // empty node and the disabled one a half-transparent black box of the button's full size,
        // so the same face serves both states.
        var look = confirm.AddComponent<QL2ButtonDirection>();
        look.enabled = Node(confirm, "Enabled");
        look.disabled = Box(confirm, "Disabled", 0f, 0f, 180, 60, new Color(0f, 0f, 0f, 0.55f), 7).Owner;
        popup.confirmButton = look;
        Button(root, "CancelButton", 90f, -230f, 180, 60, 4, popup, nameof(MusicFilterPopup.OnClickCancel), out var cancel);
        cancel.Text = "CANCEL";
        Button(root, "DefaultButton", -310f, -230f, 180, 60, 4, popup, nameof(MusicFilterPopup.OnClickDefaultFilter), out var all);
        all.Text = "DEFAULT";
        Button(root, "ClearButton", -110f, -230f, 180, 60, 4, popup, nameof(MusicFilterPopup.OnClickClearFilter), out var clear);
        clear.Text = "CLEAR";
        return root;
    }

    private static WidgetToggle Toggle(SceneObject parent, string name, float x, float y, string caption)
    {
        var face = Frame(parent, name, x, y, 140, 50, BoxFace, 4, BuiltinAtlas.TabFace);
        var o = face.Owner;
        // The collider has the face's 140 by 50 size, so the two must change together.
        o.AddComponent<BoxCollider>().Size = new Vector3(140f, 50f, 1f);
        var toggle = o.AddComponent<WidgetToggle>();
        toggle.ActiveSprite = Box(o, "Check", -50f, 0f, 28, 28, CheckFace, 5);
        Label(o, "Label", 20f, 0f, 100, 40, 20, 6).Text = caption;
        return toggle;
    }
}
