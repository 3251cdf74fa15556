namespace Quellmoor.Gameplay;

/// <summary>What a part of an enemy does to the player who touches it.</summary>
public enum PartType
{
    None = 0,
    Weak = 1,
    Damaging = 2,
}

/// <summary>Where a creature looks, each a quarter turn about its up axis from <see cref="Away"/>.</summary>
public enum LookDirection
{
    Away = 0,
    Right = 1,
    Camera = 2,
    Left = 3,
}
