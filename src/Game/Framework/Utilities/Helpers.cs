using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Tweening;

namespace Game.Framework;

/// <summary>
/// Small presentation helpers: unscaled tweens, short money texts, rotation and point conversions,
/// a jump-and-fly-to-target motion, colour flashes on a renderer and awaitable animator waits.
/// </summary>
public static class Helpers
{
    /// <summary>The rotation of the identity rotation: points pass through unchanged.</summary>
    private static readonly Matrix4x4 _isoMatrix = Matrix4x4.CreateFromQuaternion(Quaternion.Identity);

    private static readonly Color FlashColor = new(0.8f, 0.7f, 0.7f, 1f);
    private static readonly Color FlashOffColor = new(0.01f, 0.01f, 0.01f, 1f);
    private static readonly Color DieColor = new(0.8f, 0.8f, 0.8f, 1f);

    /// <summary>Makes the tween (or sequence) run on unscaled time, so it plays while the time scale is 0 or changed.</summary>
    public static T DoIgnoreTime<T>(T tween) where T : Tween => tween.SetUnscaled(true);

    // ---- money text ----

    /// <summary>
    /// The short money text: amounts above 999 and below a million in thousands ("1.5K"), from a million
    /// and below a billion in millions ("2.3M"), one decimal rounded half to even; anything else
    /// (smaller, a billion or more, negative) as a whole number.
    /// </summary>
    public static string FormatMoney(float money)
    {
        float value;
        string suffix;
        if (money > 999f && money < 1_000_000f)
        {
            value = money / 1000f;
            suffix = "K";
        }
        else if (money >= 1_000_000f && money < 1_000_000_000f)
        {
            value = money / 1_000_000f;
            suffix = "M";
        }
        else
        {
            return money.ToString("0", CultureInfo.InvariantCulture);
        }
        var rounded = Math.Round((double)value, 1, MidpointRounding.ToEven);
        return string.Format(CultureInfo.InvariantCulture, "{0:0.0}", rounded) + suffix;
    }

    /// <summary>Writes the short money text (<see cref="FormatMoney"/>) into a text.</summary>
    public static void SetMoneyText(ITextTarget? text, float money)
    {
        if (text is null) return;
        text.Text = FormatMoney(money);
    }

    /// <summary>Writes the short money text into a UI text.</summary>
    public static void SetMoneyText(Engine.UI.Text? text, float money)
    {
        if (text is null) return;
        text.Value = FormatMoney(money);
    }

    /// <summary>Hands the short money text to any writer.</summary>
    public static void SetMoneyText(Action<string>? write, float money) => write?.Invoke(FormatMoney(money));

    // ---- conversions ----

    /// <summary>The point transformed by the iso matrix (the identity: the same point comes back).</summary>
    public static Vector3 ToIso(Vector3 input) => Vector3.Transform(input, _isoMatrix);

    /// <summary>The X Euler angle of the world rotation in 0..360 (rotations turn about Z only, so 0).</summary>
    public static float ToEulerX(Transform getValue) => getValue.EulerAngles.X;

    /// <summary>The Y Euler angle of the world rotation in 0..360 (rotations turn about Z only, so 0).</summary>
    public static float ToEulerY(Transform getValue) => getValue.EulerAngles.Y;

    /// <summary>The world rotation in degrees, wrapped to 0..360.</summary>
    public static float ToEulerZ(Transform getValue) => getValue.EulerAngles.Z;

    // ---- jump and fly ----

    /// <summary>
    /// Starts, without waiting, a pickup motion: a 0.4 s jump 3 units up (after a random 0.05..0.2 s
    /// delay when <paramref name="randomDelay"/>), then a shrink to 0.05 over 0.25 s while flying
    /// straight at <paramref name="newPose"/> (following it as it moves) at 10 units per second of game
    /// time until within 0.2, then <paramref name="onCompleted"/>. Stops silently if either object is destroyed.
    /// </summary>
    public static void MoveWithJump(Transform myTransform, Transform newPose, Action? onCompleted, bool randomDelay)
    {
        ArgumentNullException.ThrowIfNull(myTransform);
        ArgumentNullException.ThrowIfNull(newPose);
        MoveWithJumpAsync(myTransform, newPose, onCompleted, randomDelay).Forget();
    }

    private static async Task MoveWithJumpAsync(Transform myTransform, Transform newPose, Action? onCompleted, bool randomDelay)
    {
        var top = myTransform.Position + new Vector3(0f, 3f, 0f);
        var jump = myTransform.TweenJump(top, 1f, 1, 0.4f, snap: false);
        if (randomDelay) _ = jump.WithDelay(0.05f + 0.15f * EngineRuntime.Require().GetRandom("effects").NextSingle());
        await jump;

        if (!myTransform) return;
        _ = myTransform.TweenScale(0.05f, 0.25f); // not awaited: the flight starts at once
        while (myTransform && newPose && Vector3.Distance(myTransform.Position, newPose.Position) > 0.2f)
        {
            myTransform.Position = Mathf.MoveTowards(myTransform.Position, newPose.Position, 10f * Time.DeltaTime);
            await GameTask.NextFrame();
        }
        if (!myTransform || !newPose) return;
        onCompleted?.Invoke();
    }

    // ---- colour flashes on a renderer's property block ----

    /// <summary>
    /// Flashes the colour property <paramref name="shaderEmissionIdName"/> of the renderer's property
    /// block: to (0.8, 0.7, 0.7) in 0.05 s, then to (0.01, 0.01, 0.01) in 0.24 s. Logs an error and does
    /// nothing without a renderer.
    /// </summary>
    public static TweenSequence? ChangeColorEffect(Renderer? renderer, string shaderEmissionIdName)
    {
        if (!renderer)
        {
            Log.Error("renderer null");
            return null;
        }
        var block = new MaterialPropertyBlock();
        var id = ShaderPropertyIds.Get(shaderEmissionIdName);
        return Tweens.Sequence()
            .Append(BlockColorTween(renderer!, block, id, FlashColor, 0.05f))
            .Append(BlockColorTween(renderer!, block, id, FlashOffColor, 0.24f))
            .WithTarget(renderer);
    }

    /// <summary>After 0.32 s, turns the colour property to (0.8, 0.8, 0.8) over 0.15 s; nothing without a renderer.</summary>
    public static ValueTween<Color>? DieColorEffect(Renderer? renderer, string shaderEmissionIdName)
    {
        if (!renderer) return null;
        var block = new MaterialPropertyBlock();
        var id = ShaderPropertyIds.Get(shaderEmissionIdName);
        return BlockColorTween(renderer!, block, id, DieColor, 0.15f).WithDelay(0.32f);
    }

    /// <summary>A colour tween that reads its start from the block and hands the block to the renderer on every write.</summary>
    private static ValueTween<Color> BlockColorTween(Renderer renderer, MaterialPropertyBlock block, int id, Color to, float duration) =>
        Tweens.To(() => block.GetColor(id), c =>
        {
            block.SetColor(id, c);
            renderer.SetPropertyBlock(block);
        }, to, duration, renderer);

    // ---- animator waits ----

    /// <summary>
    /// Plays the state <paramref name="value"/>, waits (checking once a frame) until layer 0 is in it,
    /// awaits <paramref name="task"/>, then waits until the state's normalised time passes
    /// <paramref name="percentage"/>. Ends early if the animator is destroyed.
    /// </summary>
    public static async Task PlayAnimTask(Animator anim, string value, float percentage, Task? task)
    {
        ArgumentNullException.ThrowIfNull(anim);
        anim.Play(value);
        await GameTask.WaitUntil(() => !anim || anim.GetCurrentAnimatorStateInfo(0).IsName(value));
        if (!anim) return;
        if (task != null) await task;
        await GameTask.WaitUntil(() => !anim || anim.GetCurrentAnimatorStateInfo(0).NormalizedTime > percentage);
    }

    /// <summary>
    /// Sets the trigger <paramref name="value"/>, waits frame by frame until layer 0 is in the state of
    /// that name (ending if the animator is destroyed), awaits <paramref name="task"/>, then waits until the
    /// state's normalised time passes <paramref name="percentage"/>.
    /// </summary>
    public static async Task SetTriggerTask(Animator anim, string value, float percentage, Task? task)
    {
        ArgumentNullException.ThrowIfNull(anim);
        anim.SetTrigger(value);
        while (true)
        {
            if (!anim) return;
            if (anim.GetCurrentAnimatorStateInfo(0).IsName(value)) break;
            await GameTask.NextFrame();
        }
        if (task != null) await task;
        await GameTask.WaitUntil(() => !anim || anim.GetCurrentAnimatorStateInfo(0).NormalizedTime > percentage);
    }
}
