/*
 * Tests a checkbox's state changes and what they drive: reports, radio groups, the mark, and
 * controlled objects, components, tweens and animations. Box builds a checkbox whose callback and
 * OnActivate message write to one shared log, which tests clear to see just the next change. The
 * logged number is the flag: bit 0 means checked and bit 1 a change made by code, so 0 is a user's
 * uncheck and 3 a check by code. The starting state is reported in the first frame, so a frame has
 * to run before the clicks.
 */
using Kvw.Engine;
using Kvw.Game.Tests.uikit.tween;
using Kvw.Uikit;
using Kvw.Uikit.Lumo2AnimationOrTween;
using FLAG = Kvw.Uikit.Lumo2UICheckbox.FLAG;

namespace Kvw.Game.Tests.uikit.controls;

[Collection(VirtualScreenCollection.Name)]
public class CheckboxTests
{
    /// <summary>Writes every state message it receives, as the flag's number, after its object's name.</summary>
    public class FlagRecorder : Behaviour
    {
        public List<string> Log { get; set; } = [];

        private void OnActivate(FLAG flag) => Log.Add(Name + " " + (int)flag);
    }

    private static Lumo2UICheckbox Box(string name, List<string> log, Action<Lumo2UICheckbox>? set = null, Transform? parent = null)
    {
        var go = new SceneObject(name);
        if (parent != null)
            go.Transform.SetParent(parent);
        // Held inactive until the log, the callback and the fields are in place, because
        // activation wakes the components.
        go.SetActive(false);
        go.AddComponent<FlagRecorder>().Log = log;
        var cb = go.AddComponent<Lumo2UICheckbox>();
        // The "cb" tells the callback's entry from the message's. A check by code on A logs "A cb
        // 3" and then "A 3", so the tests also fix the order of the two.
        cb.onStateChange += f => log.Add(name + " cb " + (int)f);
        set?.Invoke(cb);
        go.SetActive(true);
        return cb;
    }

    [Fact]
    public void A_default_checkbox_reports_checked_by_code_at_start_then_a_click_as_the_users_and_code_as_code()
    {
        using var host = new HeadlessHost(step: 0.1);
        var log = new List<string>();
        var cb = Box("A", log);
        Assert.Empty(log);
        host.RunFrame();
        Assert.Equal(["A cb 3", "A 3"], log);

        log.Clear();
        cb.Owner.SendMessage("OnClick");
        Assert.False(cb.isChecked);
        cb.isChecked = true;
        // Setting the state it already has reports nothing, so the log below holds one check by
        // code, not two.
        cb.isChecked = true;
        Assert.Equal(["A cb 0", "A 0", "A cb 3", "A 3"], log);
    }

    [Fact]
    public void In_a_radio_group_the_checked_member_reports_its_uncheck_first_and_clicking_it_again_changes_nothing()
    {
        using var host = new HeadlessHost(step: 0.1);
        var log = new List<string>();
        var root = new SceneObject("group").Transform;
        var members = new Lumo2UICheckbox[3];
        for (var i = 0; i < 3; i++)
        {
            var first = i == 0;
            members[i] = Box("R" + i, log, cb =>
            {
                // No radioButtonRoot is set here, so the common parent is what makes the three a
                // group. R0 alone starts checked.
                cb.option = true;
                cb.startsChecked = first;
            }, root);
        }
        host.RunFrame();
        log.Clear();

        members[1].Owner.SendMessage("OnClick");
        // R0 goes off as a consequence of the click and reports 2, a change by code, while the
        // clicked R1 reports 1, a check by the user.
        Assert.Equal(["R0 cb 2", "R0 2", "R1 cb 1", "R1 1"], log);
        log.Clear();
        members[1].Owner.SendMessage("OnClick");
        // Neither a click nor code can uncheck the checked member; it gives way when another
        // member is checked.
        members[1].isChecked = false;
        Assert.Empty(log);
        Assert.True(members[1].isChecked);

        // The refused click leaves no user mark behind for the next change by code.
        members[2].isChecked = true;
        Assert.Equal(["R1 cb 2", "R1 2", "R2 cb 3", "R2 3"], log);
    }

    [Fact]
    public void A_group_whose_option_can_be_none_unchecks_the_checked_member_on_a_click()
    {
        using var host = new HeadlessHost(step: 0.1);
        var log = new List<string>();
        var root = new SceneObject("group").Transform;
        var a = Box("A", log, cb =>
        {
            cb.radioButtonRoot = root;
            cb.optionCanBeNone = true;
        }, root);
        var b = Box("B", log, cb =>
        {
            cb.radioButtonRoot = root;
            cb.optionCanBeNone = true;
            cb.startsChecked = false;
        }, root);
        host.RunFrame();
        log.Clear();

        // Where the group above refuses this click, optionCanBeNone lets A go off with 0, a user's
        // uncheck. B logs nothing, as no other member takes over.
        a.Owner.SendMessage("OnClick");
        Assert.False(a.isChecked || b.isChecked);
        Assert.Equal(["A cb 0", "A 0"], log);
    }

    [Fact]
    public void A_disabled_checkbox_ignores_clicks_and_leaves_no_user_mark_for_the_next_change()
    {
        using var host = new HeadlessHost(step: 0.1);
        var log = new List<string>();
        var cb = Box("A", log);
        host.RunFrame();
        log.Clear();
        cb.Enabled = false;

        cb.Owner.SendMessage("OnClick");
        Assert.True(cb.isChecked);
        Assert.False(cb.IsUserAction);
        // Code can still change a disabled checkbox. The flag must be 2; a user mark left over
        // from the ignored click would make it 0.
        cb.isChecked = false;
        Assert.Equal(["A cb 2", "A 2"], log);
    }

    [Fact]
    public void With_no_fade_time_the_mark_is_hidden_and_with_one_it_fades_while_its_collider_goes_off_at_once()
    {
        using var host = new HeadlessHost(step: 0.05);
        var log = new List<string>();
        var instantMark = new SceneObject("instant mark").AddComponent<Lumo2UISprite>();
        var fadingMark = new SceneObject("fading mark").AddComponent<Lumo2UISprite>();
        var collider = fadingMark.Owner.AddComponent<BoxCollider>();
        var instant = Box("I", log, cb =>
        {
            cb.checkSprite = instantMark;
            cb.time = 0f;
        });
        var fading = Box("F", log, cb => cb.checkSprite = fadingMark);
        host.RunFrame();

        instant.Owner.SendMessage("OnClick");
        fading.Owner.SendMessage("OnClick");
        // With a time of 0 the mark's object is deactivated within the click. The fading mark
        // stays active, even once its alpha has reached 0, and loses only its collider at once.
        Assert.False(instantMark.Owner.ActiveSelf);
        Assert.True(fadingMark.Owner.ActiveSelf);
        Assert.False(collider.Enabled);
        host.RunFrames(2);
        // Two frames of 0.05 make 0.1 s, which is inside the fade; three more make 0.25 s, which
        // is past its end.
        Assert.InRange(fadingMark.alpha, 0.1f, 0.9f);
        host.RunFrames(3);
        Assert.Equal(0f, fadingMark.alpha);
        Assert.True(fadingMark.Owner.ActiveSelf);

        fading.Owner.SendMessage("OnClick");
        Assert.True(collider.Enabled);
        host.RunFrames(5);
        Assert.Equal(1f, fadingMark.alpha);
    }

    [Fact]
    public void The_state_shows_and_hides_objects_enables_components_and_plays_the_animation_both_ways()
    {
        using var host = new HeadlessHost(step: 0.1);
        var log = new List<string>();
        var on = new SceneObject("on");
        var off = new SceneObject("off");
        var onTween = new SceneObject("tweens").AddComponent<FactorProbe>();
        var anim = new SceneObject("anim").AddComponent<Animation>();
        // With automatic play off, the movement checked below can come only from the checkbox.
        anim.PlayAutomatically = false;
        var clip = new AnimationClip("tick");
        // The x position runs from 0 to 5 in 0.5 s, so the six frames of 0.1 s after each click
        // carry the clip past its end.
        clip.SetCurve("", typeof(Transform), "LocalPosition.x", AnimationCurve.Linear(0, 0, 0.5f, 5));
        anim.Clip = clip;
        var cb = Box("A", log, c =>
        {
            c.startsChecked = false;
            // The null entries here and in checkEnables are empty slots that must be passed over
            // without an error.
            c.checkVisibles = [on, null];
            c.uncheckVisibles = [off];
            c.checkEnables = [onTween, null];
            c.checkAnimation = anim;
        });
        host.RunFrame();
        // The unchecked start is applied by the first frame too: it hides "on", shows "off" and
        // disables the probe with no click.
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
        Assert.False(onTween.Enabled);

        cb.Owner.SendMessage("OnClick");
        Assert.True(on.ActiveSelf && onTween.Enabled);
        Assert.False(off.ActiveSelf);
        host.RunFrames(6);
        Assert.Equal(5f, anim.Transform.LocalPosition.X, 3);
        cb.Owner.SendMessage("OnClick");
        host.RunFrames(6);
        // Unchecking plays the same clip backwards, from x = 5 to 0.
        Assert.Equal(0f, anim.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Controlled_objects_and_components_follow_the_state_inverted_or_not_and_a_flag_reaches_truth_handlers_as_bit_0()
    {
        using var host = new HeadlessHost(step: 0.1);
        var log = new List<string>();
        var panel = new SceneObject("panel").AddComponent<Lumo2UIPanel>();
        var shown = new SceneObject("shown");
        shown.Transform.SetParent(panel.Transform);
        var comp = new SceneObject("comp").AddComponent<FactorProbe>();
        var tweened = new SceneObject("tweened").AddComponent<FactorProbe>();
        // Starts disabled, so finding it enabled later proves that the button tween set it going.
        tweened.Enabled = false;
        var cb = Box("A", log, c =>
        {
            var obj = c.Owner.AddComponent<Lumo2UICheckboxControlledObject>();
            obj.target = shown;
            // Inverted, the object is hidden while the box is checked; the component on
            // "elsewhere" is not inverted and is enabled then. Both are checked after the same
            // changes, so they must always be opposite.
            obj.inverse = true;
            var player = c.Owner.AddComponent<Lumo2UIButtonTween>();
            player.trigger = Trigger.OnActivate;
            player.tweenTarget = tweened.Owner;
        });
        // A controlled component without a checkbox of its own follows the messages of one elsewhere.
        var elsewhere = new SceneObject("elsewhere").AddComponent<Lumo2UICheckboxControlledComponent>();
        elsewhere.target = comp;
        // Set before the first frame, so the starting state already reaches "elsewhere".
        cb.eventReceiver = elsewhere.Owner;
        host.RunFrame();
        Assert.False(shown.ActiveSelf);
        Assert.True(comp.Enabled);

        cb.Owner.SendMessage("OnClick");
        Assert.True(shown.ActiveSelf);
        Assert.False(comp.Enabled);
        cb.isChecked = true;
        Assert.False(shown.ActiveSelf);
        Assert.True(comp.Enabled);

        // The state message on the checkbox's own object reaches the player, read by bit 0.
        cb.eventReceiver = cb.Owner;
        // An uncheck by code sends 2. That is not zero, but its bit 0 is clear, so the handler
        // gets false and the tween runs in reverse; a plain non-zero test would run it forward.
        cb.isChecked = false;
        Assert.True(tweened.Enabled);
        Assert.Equal(Direction.Reverse, tweened.direction);
        Assert.True(Lumo2UICheckbox.IsCheckedState(FLAG.Checked | FLAG.Auto));
        Assert.False(Lumo2UICheckbox.IsCheckedState(FLAG.Auto));
    }
}
