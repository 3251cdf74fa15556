using Quellmoor.Engine.Physics;

namespace Quellmoor.Engine.Tests.Physics;

/// <summary>The physics world's reaches past Jitter's public surface still find what they look for.</summary>
public class JitterInternalsTests
{
    [Fact]
    public void Every_private_member_the_world_uses_is_in_this_library_version()
    {
        var missing = JitterInternals.Missing;
        Assert.True(missing.Count == 0,
            $"Jitter2 {typeof(Jitter2.World).Assembly.GetName().Version} no longer has: {string.Join("; ", missing)}. " +
            "The world still runs without them, only slower: look the members up again in JitterInternals for this version.");
    }
}
