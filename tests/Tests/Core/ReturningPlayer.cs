using Engine.Persistence;
using Game.Content;

namespace Tests;

/// <summary>A store of a player who has been through the first-run tutorial, so the level starts without it.</summary>
internal static class ReturningPlayer
{
    public static T TutorialDone<T>(this T store) where T : IKeyValueStore
    {
        FirstRunTutorialContent.MarkDone(store);
        return store;
    }
}
