using System.Collections;
using Engine;
using Engine.Graphics;

namespace Game.Submarine;

/// <summary>
/// The submarine's lamp: switching on flickers it (off, then <see cref="flickerBlinks"/> toggles
/// <see cref="flickerInterval"/> apart) before it stays on; switching off is at once and ends a flicker.
/// </summary>
public sealed class BoatLamp : Behaviour
{
    public Light2D? lamp;
    public int flickerBlinks = 4;
    public float flickerInterval = 0.06f;

    private Routine? flickerRoutine;

    public bool IsOn => lamp != null && lamp.Enabled;
    public bool IsFlickering => flickerRoutine != null;

    public void TurnOn()
    {
        StopFlicker();
        flickerRoutine = StartRoutine(Flicker());
    }

    public void TurnOff()
    {
        StopFlicker();
        if (lamp != null) lamp.Enabled = false;
    }

    private void StopFlicker()
    {
        if (flickerRoutine != null) StopRoutine(flickerRoutine);
        flickerRoutine = null;
    }

    private IEnumerator Flicker()
    {
        if (lamp == null) { flickerRoutine = null; yield break; }
        lamp.Enabled = false;
        for (var i = 0; i < flickerBlinks; i++)
        {
            lamp.Enabled = !lamp.Enabled;
            yield return Wait.Seconds(flickerInterval);
        }
        lamp.Enabled = true;
        flickerRoutine = null;
    }
}
