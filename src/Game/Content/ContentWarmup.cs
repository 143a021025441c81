using Game.Content.Art;
using Game.Content.Audio;

namespace Game.Content;

/// <summary>
/// Paints the generated art and renders the generated sounds on worker threads while the logo plays, so the scenes
/// that follow only pick them up: the level's build no longer stalls the loading badge for them. Everything here is
/// pure (same arguments, same pixels and samples) and cached behind locks; whatever is not ready yet when a scene
/// asks for it is simply made there, as before.
/// </summary>
public static class ContentWarmup
{
    /// <summary>Starts the warm-up; the task ends when all of it is made (failures are swallowed: the scenes make what is missing).</summary>
    public static Task Start()
    {
        var jobs = new[]
        {
            GroundContent.WarmArt(),
            Task.Run(static () =>
            {
                foreach (var loop in SoundLibrary.LoopNames) SoundLibrary.Get(loop);
                foreach (var key in SoundLibrary.Keys) SoundLibrary.Variants(key);
            }),
            Task.Run(static () =>
            {
                foreach (var name in ArtLibrary.Names) ArtLibrary.Get(name);
            }),
        };
        return Task.WhenAll(jobs).ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.ExecuteSynchronously);
    }
}
