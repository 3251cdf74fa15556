namespace Quellmoor.Gameplay;

/// <summary>What a bonus gives.</summary>
public enum BonusType
{
    None = 0,
    Coin = 1,
    Magnet = 2,
    Battery = 3,
}

public enum EnemyType
{
    None = 0,
    Cat = 1,
    Spider = 2,
}

/// <summary>Which way the character's skin leans while the player steers.</summary>
public enum TiltDirection
{
    Center = 0,
    Left = 1,
    Right = 2,
}
