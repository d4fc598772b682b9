/*
 * Passes the play's figures on to the widgets held in `view` and turns the two button clicks into
 * calls on the owning `Ingame2Scene`. OnBind wires the clicks, Reset puts the bar in its starting
 * state, and the On... methods then each update one part of it. The frame keeps no figures itself,
 * only the skin's sprite name and whether the widgets were drawn once ahead of play.
 */
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Play;

/// <summary>The HUD's top bar: life, score, maximum combo, accuracy and fever, with the pause and fever buttons.</summary>
public class Ingame2SceneTopFrame : SceneKVWFrame
{
    public Ingame2SceneTopFrameView view = new();
    public string skinSpriteName = string.Empty;

    [NonSerialized]
    private bool numbersPrepared;

    protected override void OnBind()
    {
        Ingame2SceneMolds.BindClick(this, "PauseButton", OnClickPuase);
        Ingame2SceneMolds.BindClick(this, "FeverButton", OnClickFever);
    }

    public void ApplyTopBarSkin(MyInfo? myInfo)
    {
        TopFrameView.ApplySkin(myInfo?.ItemCollection?.EquipStatusBarSkinId ?? 0, view.SkinPannel, view.DefaultPanel?.Owner);
        // Runs after ApplySkin so that a name set here replaces the sprite chosen from the
        // equipped skin id.
        if (!string.IsNullOrEmpty(skinSpriteName) && view.SkinPannel != null)
            view.SkinPannel.SpriteName = skinSpriteName;
    }

    /// <summary>The bar of a play that has not begun: skin, full life at zero, every number zero.</summary>
    public void Reset(MyInfo? myInfo)
    {
        ApplyTopBarSkin(myInfo);
        // A Reset on a hidden bar leaves the flag down, so the first Reset made while it is active
        // does the preparation.
        if (!numbersPrepared && Owner.ActiveInHierarchy)
        {
            numbersPrepared = true;
            // Must come before the zeroing calls below: it leaves the digit strings in the labels.
            view.PrepareAtFullest(Kvw.Engine.WidgetPanel.Find(Transform));
        }
        OnLifeGauge(true, 0f);
        OnCalcScore(0);
        OnCalcMaxCombo(0);
        OnClacAccuracy(0f);
        OnCalcFeverGauge(0f);
    }

    public void OnLifeGauge(bool full, float value) => view.ApplyLifeGauge(full, value);

    public void OnCalcScore(uint score) => view.ApplyScore(score);

    public void OnCalcMaxCombo(uint maxCombo) => view.ApplyMaxCombo(maxCombo);

    public void OnClacAccuracy(float accuracy) => view.ApplyAccuracy(accuracy);

    public void OnCalcFeverGauge(float feverGauge) => view.ApplyFeverGauge(feverGauge);

    public void OnFeverOff() => view.ApplyFever(false);

    public void OnFeverFull() => view.ApplyFever(true);

    /// <summary>
    /// Same call as OnFeverOff: button and effect belong to a full gauge, so starting fever turns
    /// them off.
    /// </summary>
    public void OnFeverOn() => view.ApplyFever(false);

    public void OnClickPuase() => Wrapper().GamePause();

    public void OnClickFever() => Wrapper().Fever();

    private Ingame2Scene Wrapper() => sceneConfig?.SceneKVW as Ingame2Scene
        ?? throw new InvalidOperationException("Ingame2SceneTopFrame: the owning scene is not the play with its HUD");
}
