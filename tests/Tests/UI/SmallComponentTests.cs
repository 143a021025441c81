/*
 * Tests two small components: the legal link button and the animation that ignores the time scale.
 * The link test swaps in a recording opener and taps the button through the input, so it covers
 * the path from touch to final address. The animation test pauses game time and steps frames of
 * fixed length.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;
using Game.UI;

namespace Tests.UI;

public class SmallComponentTests
{
    /// <summary>
    /// The value 7 is no named member of the enum; it shows that anything other than PrivacyPolicy
    /// leads to the terms page.
    /// </summary>
    [Theory]
    [InlineData(PrivacyPolicyAndTermsOfUse.URLType.PrivacyPolicy, "/privacy-policy")]
    [InlineData(PrivacyPolicyAndTermsOfUse.URLType.TermsOfUse, "/terms-of-use")]
    [InlineData((PrivacyPolicyAndTermsOfUse.URLType)7, "/terms-of-use")]
    public void Legal_buttons_open_the_page_of_their_kind_on_the_configured_site(PrivacyPolicyAndTermsOfUse.URLType kind, string path)
    {
        using var host = Ui.Host();
        var recorder = new RecordingUrlOpener();
        host.Do(() =>
        {
            // The site address ends in a slash, yet the expected address has a single slash before
            // the page, so joining must not double it.
            host.Runtime.Resources.Register(LegalLinksSettings.ResourceName, new LegalLinksSettings { siteAddress = "https://maker.example/" });
            WebBrowser.Of(host.Runtime).Opener = recorder;
            var canvas = Ui.Canvas();
            var button = Ui.Button(canvas, "Legal", new Vector2(300, 100), Vector2.Zero);
            button.GameObject.AddComponent<PrivacyPolicyAndTermsOfUse>(p => p.urlType = kind);
        });
        host.Tap(Ui.Screen(Vector2.Zero));
        Assert.Equal(new[] { "https://maker.example" + path }, recorder.Opened);
    }

    [Fact]
    public void Unscaled_animation_advances_while_the_game_is_paused_and_wraps()
    {
        using var host = Ui.Host();
        UnscaledAnimation idle = null!, spinning = null!;
        host.Do(() =>
        {
            Time.TimeScale = 0f;
            // Without a clip the component must stay at time 0 and not fail.
            idle = new GameObject("Idle").AddComponent<UnscaledAnimation>();
            // The track turns 105 degrees in 1.05 s, or 100 degrees a second, so 0.5 s gives 50.
            // The end lies midway between the tenth and eleventh frame, so rounding cannot shift
            // the wrap.
            var clip = new AnimationClip
            {
                Curves = { new AnimationCurveTrack { Property = AnimatedProperty.LocalRotation, Keys = { Keyframe.Scalar(0f, 0f), Keyframe.Scalar(1.05f, 105f) } } },
            };
            spinning = new GameObject("Spin").AddComponent<UnscaledAnimation>(a => a.m_animation = clip);
        });
        host.Frames(5, 0.1f);
        Assert.Equal(0f, idle.CurrentTime);
        Assert.Equal(0.5f, spinning.CurrentTime, 4);
        Assert.Equal(50f, spinning.Transform.LocalRotation, 2);
        host.Frames(6, 0.1f); // 1.1 s passes the clip's end (1.05 s): back to the start
        // The wrap drops the overshoot: the time is 0 and not 0.05.
        Assert.Equal(0f, spinning.CurrentTime);
        host.Step(0.1f);
        Assert.Equal(0.1f, spinning.CurrentTime, 4);
    }
}
