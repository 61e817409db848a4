/*
 * Plays one clip through an Animator and checks that its curves reach a rectangle's anchored
 * position, a canvas group's alpha and one channel of an image's colour. The controller needs its
 * state and clip before the animator gets it, and only stepping the host moves the values.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class PanelAnimationTests
{
    [Fact]
    public void ClipsAnimateAnchoredPositionGraphicColourAndCanvasGroupAlpha()
    {
        using var host = new HeadlessHost();
        var panel = new GameObject("panel", typeof(RectTransform));
        var group = panel.AddComponent<CanvasGroup>();
        var image = panel.AddComponent<Image>();
        var clip = new AnimationClip("Open", 1f)
            .SetVectorCurves("", typeof(RectTransform), "AnchoredPosition",
                ("x", AnimationCurve.Linear(0, 0, 1, 100)), ("y", AnimationCurve.Linear(0, 0, 1, 50)))
            .SetCurve("", typeof(CanvasGroup), "Alpha", AnimationCurve.Linear(0, 0, 1, 1))
            .SetCurve("", typeof(Image), "Color.a", AnimationCurve.Linear(0, 1, 1, 0));
        var controller = new AnimatorController();
        controller.BaseLayer.AddState("Open", clip);
        var animator = panel.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;

        // Half of the one second clip gives 50, 25, 0.5 and 0.5. The ranges allow for about one
        // step of 0.05 seconds, which is worth 5 in X.
        host.StepSeconds(0.5, 0.05f);
        var rt = (RectTransform)panel.Transform;
        Assert.InRange(rt.AnchoredPosition.X, 45f, 55f);
        Assert.InRange(rt.AnchoredPosition.Y, 22f, 28f);
        Assert.InRange(group.Alpha, 0.45f, 0.55f);
        Assert.InRange(image.Color.A, 0.45f, 0.55f);
    }
}
