/*
 * Checks how the answer to a rating popup travels back into the scene. The popup service finds a
 * game object by the name in NativePopupTargets.RateUsObject and passes the index of the button,
 * as text, to its OnRatePopUpCallBack method. Both the desktop popups and the fake must deliver on
 * a later frame, not inside the call.
 */
using Engine;
using Platform.Phone;

namespace Platform.Tests.Phone;

public class NativePopupsTests
{
    private sealed class Receiver : Behaviour
    {
        public readonly List<(int Frame, string Answer)> Answers = new();
        /// <summary>
        /// Private and reached only by its name, so renaming it would cut off the answers.
        /// </summary>
        private void OnRatePopUpCallBack(string index) => Answers.Add((Time.FrameCount, index));
    }

    [Fact]
    public void A_pressed_button_reaches_the_named_object_on_a_later_frame()
    {
        using var host = new HeadlessHost();
        var receiver = new GameObject(NativePopupTargets.RateUsObject).AddComponent<Receiver>();
        var popups = new DesktopNativePopups();
        popups.ShowRatePopup("Like it?", "Rate us", "Rate", "Later", "No");
        Assert.Equal(new[] { "Rate", "Later", "No" }, popups.Current.Buttons);
        host.Step();
        // Indices start at 0, so 2 is the third button, "No". The popup closes at once, but the
        // receiver hears of it in the next step, which is frame 2.
        popups.Press(2);
        Assert.Null(popups.Current);
        Assert.Empty(receiver.Answers);
        host.Step();
        Assert.Equal(new[] { (2, "2") }, receiver.Answers);
    }

    [Fact]
    public void The_fake_answers_after_its_frames_or_never()
    {
        using var host = new HeadlessHost();
        var receiver = new GameObject(NativePopupTargets.RateUsObject).AddComponent<Receiver>();
        var fake = new FakeNativePopups { Answer = "1", AnswerAfterFrames = 3 };
        fake.ShowRatePopup("t", "m", "a", "b", "c");
        // Two of the three waiting frames pass in silence, and the third brings the answer.
        host.Step(2);
        Assert.Empty(receiver.Answers);
        host.Step();
        Assert.Equal("1", receiver.Answers.Single().Answer);

        // A null Answer means the popup is never answered: after ten more frames only the earlier
        // entry is there.
        fake.Answer = null;
        fake.ShowRatePopup("t", "m", "a", "b", "c");
        host.Step(10);
        Assert.Single(receiver.Answers);
    }
}
