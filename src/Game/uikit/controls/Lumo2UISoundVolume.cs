using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Binds the slider on the same object to the toolkit's UI sound volume.</summary>
public class Lumo2UISoundVolume : Behaviour
{
    private Lumo2UISlider? mSlider;

    protected override void OnAwake()
    {
        mSlider = GetComponent<Lumo2UISlider>();
        if (mSlider == null)
            return;
        mSlider.sliderValue = Lumo2Tools.soundVolume;
        mSlider.eventReceiver = Owner;
    }

    protected void OnSliderChange(float val) => Lumo2Tools.soundVolume = val;
}
