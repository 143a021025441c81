/*
 * Turns progress reports into slider movement: UpdateProgress stores a target and replaces the
 * running Fill routine, which then moves the slider a little each frame. A new report starts from
 * wherever the slider stands, so it doesn't jump.
 */
using System.Collections;
using Engine;
using Engine.UI;

namespace Game.Framework;

/// <summary>A slider that moves smoothly to each new target fill.</summary>
public sealed class ProgressBar : Behaviour
{
    public Slider? filler;
    public float fillDuration = 0.2f;
    /// <summary>
    /// The target fill, which the slider reaches only when Fill ends.
    /// </summary>
    private float currentFillAmount;
    private Routine? fillRoutine;

    public float CurrentFillAmount => currentFillAmount;

    /// <summary>A bar starts empty whatever its slider was authored with: nothing has loaded yet.</summary>
    protected override void Awake()
    {
        currentFillAmount = 0f;
        if (filler != null) filler.Value = 0f;
    }

    public void Prepare()
    {
        if (filler != null) filler.Value = 0f;
    }

    public void UpdateProgress(float percentage, float begin, float end)
    {
        // Maps the percentage into begin..end: 0.5 between 0.2 and 0.6 gives 0.4.
        currentFillAmount = Mathf.Clamp01(begin + (end - begin) * Mathf.Clamp01(percentage));
        if (fillRoutine != null) StopRoutine(fillRoutine);
        fillRoutine = StartRoutine(Fill());
    }

    private IEnumerator Fill()
    {
        if (filler == null) yield break;
        var start = filler.Value;
        var timer = 0f;
        while (timer <= fillDuration)
        {
            filler.Value = start + Mathf.Clamp01(timer / fillDuration) * (currentFillAmount - start);
            yield return null;
            timer += Time.DeltaTime;
        }
        // The last looped step usually stops short of the target, so set it exactly.
        filler.Value = currentFillAmount;
    }
}
