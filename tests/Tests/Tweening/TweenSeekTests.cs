/*
 * Checks that Seek moves a tween to a given time, writes the value there at once and leaves it
 * playing or paused as it was. Values are read straight after host.Do, before a frame has run, and
 * again after some frames to see how the tween goes on.
 */
using Engine.Tweening;
using static Tests.Tweening.TweenTestKit;

namespace Tests.Tweening;

public class TweenSeekTests
{
    [Theory]
    [InlineData(0.25f, 0.25f)] // first leg, forward
    [InlineData(1.25f, 0.75f)] // second leg, on the way back
    [InlineData(7.5f, 0.5f)] // many loops on: still on the right leg
    public void Seeking_an_endless_yoyo_writes_the_value_there_and_it_plays_on_from_that_point(float seek, float expected)
    {
        using var host = Host();
        var value = 0f;
        Tween tween = null!;
        host.Do(() =>
        {
            // The 3 s delay is skipped by the seek and doesn't count in Elapsed.
            tween = Tweens.To(() => value, v => value = v, 1f, 1f).WithEase(Ease.Linear).WithLoops(-1, LoopMode.Yoyo).WithDelay(3f);
            tween.Seek(seek);
        });
        Near(expected, value);
        Assert.True(tween.HasStarted); // the delay counts as waited
        // Even legs run up and odd ones down. A seek to 7.5 lands on leg 7, so the value is 0.5
        // and falling.
        var direction = ((int)MathF.Floor(seek) & 1) == 0 ? 1f : -1f;
        host.Step();
        Near(expected + direction * Frame, value);
        Near(seek + Frame, tween.Elapsed);
    }

    [Fact]
    public void A_paused_tween_stays_paused_and_a_seek_to_the_end_completes_once()
    {
        using var host = Host();
        var value = 0f;
        var completions = 0;
        Tween tween = null!;
        host.Do(() =>
        {
            tween = Tweens.To(() => value, v => value = v, 10f, 2f).WithEase(Ease.Linear).OnComplete(() => completions++);
            tween.Pause();
            tween.Seek(1f);
        });
        host.Frames(3);
        Near(5f, value);
        Assert.True(tween.IsPaused);

        // 99 s is far beyond the 2 s duration and is treated as the end, even though the tween is
        // paused.
        host.Do(() => tween.Seek(99f));
        Assert.Equal(10f, value);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
        host.Do(() => tween.Seek(0f)); // a killed tween is left alone
        Assert.Equal(10f, value);
    }
}
