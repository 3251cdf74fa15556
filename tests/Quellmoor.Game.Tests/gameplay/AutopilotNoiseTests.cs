using Quellmoor.Level;
using Quellmoor.Scenes;

namespace Quellmoor.Game.Tests.Gameplay;

/// <summary>Steering noise is what the level validation measures difficulty with: seeded, so a measure can be repeated, and felt.</summary>
public class AutopilotNoiseTests
{
    private static readonly LevelData level = LevelPack.Load()[5];

    [Fact]
    public void The_same_seed_plays_the_same_attempt_and_noise_changes_how_attempts_go()
    {
        var exact = LevelTrial.Run(level, 0, 0, 120);
        var first = LevelTrial.Run(level, 0.3f, 4, 120);
        Assert.Equal(first, LevelTrial.Run(level, 0.3f, 4, 120));
        var noisy = Enumerable.Range(1, 6).Select(seed => LevelTrial.Run(level, 0.3f, seed, 120)).ToList();
        Assert.Contains(noisy, r => r.Result != exact.Result || r.Time != exact.Time);
        Assert.Equal(1, exact.Result);
    }
}
