using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Tweening;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// A panel of hit-feedback timelines (head shot, miss, wrong target) and the objects they show.
/// Nothing in the game plays them yet.
/// </summary>
public sealed class FeedbackPanel : BasePanel
{
    public PlayableDirector? headShotPlayableDirector;
    public PlayableDirector? missShotPlayableDirector;
    public PlayableDirector? wrongTargetPlayableDirector;
    public GameObject?[] assetObjects = Array.Empty<GameObject?>();

    public void HideHSAsset()
    {
        foreach (var asset in assetObjects)
            if (asset != null) asset.SetActive(false);
    }

    public void PlayPlayableHSAsset() => headShotPlayableDirector?.Play();
    public void PlayPlayableMissAsset() => missShotPlayableDirector?.Play();
    public void PlayPlayableWrongTargetAsset() => wrongTargetPlayableDirector?.Play();
}

/// <summary>Base of the hit-feedback animations; it has no behaviour of its own.</summary>
public class FeedbackBase : Behaviour { }

/// <summary>Writes the running count of a distance, "{0} m".</summary>
internal static class DistanceCount
{
    public static Tween Count(Text? text, float to, float duration)
    {
        var value = 0f;
        return Tweens.To(() => value, v =>
        {
            value = v;
            if (text != null) text.Value = string.Format(CultureInfo.InvariantCulture, "{0} m", v);
        }, to, duration, text).WithEase(Ease.Linear);
    }
}

/// <summary>
/// A head-shot banner on unscaled time: two words fly in from the sides and shrink into place, a
/// distance counts up to 500 m, then the words swap sides and the group shrinks away. Nothing calls it yet.
/// </summary>
public sealed class HeadshotFeedback : FeedbackBase
{
    public Text? text1;
    public Text? text2;
    public float text1Xpos = 600f;
    public float text2Xpos = -600f;
    public Transform? parent;
    public Text? distanceText;

    public TweenSequence? ActivateAnimation()
    {
        if (text1 == null || text2 == null || parent == null) return null;
        var t1 = text1.Transform;
        var t2 = text2.Transform;
        t1.LocalScale = Vector3.Zero;
        t2.LocalScale = Vector3.Zero;
        parent.LocalScale = Vector3.Zero;
        var x1 = t1.LocalPosition.X;
        var x2 = t2.LocalPosition.X;
        var sequence = Tweens.Sequence().SetUnscaled().WithTarget(parent);
        sequence.Append(parent.TweenScale(1f, 0.2f));
        sequence.Append(t1.TweenLocalX(x1, 0.3f).From(text1Xpos).WithEase(Ease.InOutBack));
        sequence.Join(t1.TweenScale(Vector3.One, 0.2f).From(Vector3.One * 5f).WithEase(Ease.InOutBack));
        sequence.Append(t2.TweenLocalX(x2, 0.3f).From(text2Xpos).WithEase(Ease.InOutBack));
        sequence.Join(t2.TweenScale(Vector3.One, 0.2f).From(Vector3.One * 5f).WithEase(Ease.InOutBack));
        sequence.Append(DistanceCount.Count(distanceText, 500f, 0.5f));
        sequence.AppendInterval(0.5f);
        sequence.Append(t1.TweenLocalX(text2Xpos, 0.3f).WithEase(Ease.InOutBack));
        sequence.Append(t2.TweenLocalX(text1Xpos, 0.3f).WithEase(Ease.InOutBack));
        sequence.Append(parent.TweenScale(0f, 0.2f));
        return sequence;
    }
}

/// <summary>
/// A second head-shot banner on game time: the words trade places and come back one after the other,
/// the distance counts up while they leave to the far sides, and the group shrinks away. Nothing calls it yet.
/// </summary>
public sealed class HeadshotFeedback2 : Behaviour
{
    public Text? text1;
    public Text? text2;
    public float text1Xpos = 600f;
    public float text2Xpos = -600f;
    public Transform? parent;
    public Text? distanceText;

    public TweenSequence? ActivateAnimation()
    {
        if (text1 == null || text2 == null || parent == null) return null;
        var t1 = text1.Transform;
        var t2 = text2.Transform;
        parent.LocalScale = Vector3.Zero;
        var a = t1.LocalPosition.X;
        var b = t2.LocalPosition.X;
        t1.LocalPosition = new Vector3(text1Xpos, t1.LocalPosition.Y, t1.LocalPosition.Z);
        t2.LocalPosition = new Vector3(text2Xpos, t2.LocalPosition.Y, t2.LocalPosition.Z);
        var sequence = Tweens.Sequence().WithTarget(parent);
        sequence.Append(parent.TweenScale(1f, 0.2f));
        sequence.Append(t1.TweenLocalX(b, 0.3f).WithEase(Ease.Linear));
        sequence.Append(t1.TweenLocalX(a, 0.3f).WithEase(Ease.Linear));
        sequence.AppendInterval(0.2f);
        sequence.Append(t2.TweenLocalX(a, 0.3f).WithEase(Ease.Linear));
        sequence.Append(t2.TweenLocalX(b, 0.3f).WithEase(Ease.Linear));
        sequence.AppendInterval(0.2f);
        sequence.Append(DistanceCount.Count(distanceText, 500f, 0.4f));
        sequence.Join(t1.TweenLocalX(text2Xpos, 0.3f).WithEase(Ease.Linear));
        sequence.Join(t2.TweenLocalX(text1Xpos, 0.3f).WithEase(Ease.Linear));
        sequence.Append(parent.TweenScale(0f, 0.2f));
        return sequence;
    }
}

/// <summary>A third head-shot banner on game time: the group drops in from three times its size, holds and shrinks away. Nothing calls it yet.</summary>
public sealed class HeadshotFeedback3 : Behaviour
{
    public Transform? parent;

    public TweenSequence? ActivateAnimation()
    {
        if (parent == null) return null;
        var rest = parent.LocalScale;
        return Tweens.Sequence()
            .Append(parent.TweenScale(rest, 0.25f).From(Vector3.One * 3f).WithEase(Ease.OutBack))
            .AppendInterval(1f)
            .Append(parent.TweenScale(0f, 0.2f).WithEase(Ease.InBack))
            .WithTarget(parent);
    }
}
