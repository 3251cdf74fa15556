namespace Quellmoor.Level;

/// <summary>
/// Sizes the tower's templates and the level scene share. A layer's platforms lie at the top of its 2-unit band
/// (layer i's top surface at y = −2i); what stands on a platform rises into the band above it, where the character
/// bouncing on that platform moves. The character travels on the circle of <see cref="PLAYER_RADIUS"/>.
/// </summary>
public static class TowerGeometry
{
    public const float PLATFORM_THICKNESS = 0.3f;
    public const float COLUMN_RADIUS = 1.8f;
    public const float PLAYER_RADIUS = 7.0f;
    /// <summary>Radius of the character's solid ball: small enough to bounce under the next layer's platforms.</summary>
    public const float BALL_RADIUS = 0.45f;
    /// <summary>How far from the ring's edge ornaments stand, beyond the character's path.</summary>
    public const float ORNAMENT_RADIUS = 9.1f;
    public const int PLATFORM_LAYER = 18;
}
