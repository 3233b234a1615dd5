/*
 * Checks that tweens on UI images advance with the engine's frames, stop when their target object
 * is destroyed, and write their value early enough for the same frame's mesh.
 */
using Quarn.Tweening;
using Quarn.UI;
using Quarn.UI.Widgets;

namespace Quarn.Tests.UI;

[Collection("UI")]
public class UITweensTests : UIFixture
{
    [Fact]
    public void Tweens_RunInTheFrameAndDieWithTheirTarget()
    {
        var image = Child("Faded", typeof(Image)).GetComponent<Image>()!;
        image.Color = new Color(1, 0, 0, 0);
        int completed = 0;
        image.TweenAlpha(1f, 0.5f).OnComplete(() => completed++);
        var bar = Child("Bar", typeof(Image)).GetComponent<Image>()!;
        // Ten seconds far outlasts the 0.6 s step, so this tween can only turn inactive because
        // its target is destroyed.
        var fill = bar.TweenFillAmount(0f, 10f);

        Host.StepSeconds(0.6);
        Assert.Equal(new Color(1, 0, 0, 1), image.Color);
        Assert.Equal(1, completed);
        Assert.True(fill.IsActive);

        QuarnObject.Destroy(bar.GameObject);
        Frame(2);
        Assert.False(fill.IsActive);
    }

    [Fact]
    public void Tween_FinishingInAFrame_ItsValueIsInThatFramesMesh()
    {
        var image = Child("Tinted", typeof(Image)).GetComponent<Image>()!;
        Frame();

        // With a zero duration the tween starts and finishes within the one frame that follows.
        image.TweenColor(Color.Blue, 0);
        Frame();

        Assert.All(image.Mesh.Vertices, v => Assert.Equal(Color.Blue.ToColor32(), v.Color));
    }
}
