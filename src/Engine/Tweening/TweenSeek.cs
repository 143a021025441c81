namespace Engine.Tweening;

public abstract partial class Tween
{
    /// <summary>
    /// Jumps to <paramref name="seconds"/> of play over every loop (the delay counts as waited): a tween that had
    /// not started takes its start values first, the value there is written and OnUpdate runs; reaching the end
    /// completes it as <see cref="Complete"/> does. It keeps playing, or stays paused, as it was, and goes on from
    /// there. Endless loops accept any time (yoyo loops land on the right leg). Does nothing to a killed tween or
    /// to one inside a sequence (the sequence drives it).
    /// </summary>
    public void Seek(float seconds)
    {
        if (_killed || owner != null) return;
        _delayElapsed = delayD;
        var total = TotalDurationD;
        var t = Math.Max(0, (double)seconds);
        if (!double.IsInfinity(total)) t = Math.Min(t, total);
        _completed = false;
        Render(t, false);
    }
}
