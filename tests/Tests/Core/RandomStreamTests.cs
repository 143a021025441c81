using Engine;
using Game.Framework;
using Xunit;

namespace Tests.Core;

public class RandomStreamTests
{
    [Fact]
    public void Same_seed_and_stream_draw_the_same_numbers_in_every_runtime()
    {
        float[] Draw(int seed)
        {
            using var runtime = new EngineRuntime(new EngineOptions { Seed = seed, LogToConsole = false });
            return Enumerable.Range(0, 5).Select(_ => GameRandom.Value).ToArray();
        }

        Assert.Equal(Draw(7), Draw(7));
        Assert.NotEqual(Draw(7), Draw(8));
    }

    [Fact]
    public void Streams_of_one_seed_are_independent_and_stable_across_processes()
    {
        Assert.NotEqual(RandomStreams.Derive(1, "gameplay"), RandomStreams.Derive(1, "particles"));
        // A fixed hash: this value must never change, or saved replays stop matching.
        Assert.Equal(940424590, RandomStreams.Derive(1, "gameplay"));
        using var runtime = new EngineRuntime(new EngineOptions { Seed = 3, LogToConsole = false });
        Assert.Equal(new Random(RandomStreams.Derive(3, "x")).Next(), runtime.CreateRandom("x").Next());
    }
}
