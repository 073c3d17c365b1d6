using Bublo.Platform.Engine;
using Norvik;

namespace Bublo.Tests.Safety;

public class BackKeyTests
{
    [Theory]
    [InlineData("GAME Numeros")]
    [InlineData("NVK_CrossPromoStore")]
    public void With_a_framework_popup_up_one_back_press_closes_the_popup_and_stays(string scene)
    {
        using var w = new PlayWorld().ToMenu();
        w.Load(scene);
        var popup = w.Engine.FindObjectOfType<RatePopup>(includeInactive: true)!;
        popup.Open();
        w.World.Step(2);
        Assert.Equal(1, PopupManager.Instance!.openPopupCount);

        w.PressKey(Key.Escape);
        w.Seconds(1.5);
        Assert.Equal((scene, 0), (w.Scene, PopupManager.Instance.openPopupCount));

        // with nothing over it, the key leaves as before
        w.PressKey(Key.Escape);
        w.Until(() => w.Scene == "MainMenu");
    }
}

public class RatingPopupTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_remote_rating_popup_stays_out_of_a_build_for_children(bool forChildren, bool registers)
    {
        using var w = new PlayWorld(directedAtChildren: forChildren).ToMenu();
        w.Until(() => RemoteConfigPopupsManager.Instance?.isPopUpInfoReady == true);
        w.Seconds(1);
        var rate = w.Engine.FindObjectOfType<RatePopup>(includeInactive: true)!;
        Assert.Equal(registers, rate.conditions != null);
    }
}
