using Quellmoor.Engine;
using Quellmoor.Level;

namespace Quellmoor.Gameplay;

/// <summary>
/// Wires the level scene when it is created, before the tower is built: the player gets the rotator and the
/// tower, the tower builder the player and the camera, input and rotator their targets, and the camera follows the
/// player within the level's band (no band when both of the level's camera heights are 0).
/// </summary>
public sealed partial class LevelManager : Component
{
    public PlayerController? player;
    public Transform? tower;
    public TowerEditor? towerEditor;
    public InputManager? inputManager;
    public TowerRotator? towerRotator;
    public FollowRect? cameraFollowRect;
    public LevelData? level;

    protected override void Awake() => Setup();

    public void Setup()
    {
        if (player is not null)
        {
            player.TR = towerRotator;
            player.tower = tower;
        }
        if (towerEditor is not null)
        {
            towerEditor.player = player?.transform;
            towerEditor.camTransform = cameraFollowRect?.transform;
        }
        if (inputManager is not null)
        {
            inputManager.player = player;
            inputManager.tower = tower?.gameObject;
            inputManager.TR = towerRotator;
        }
        if (towerRotator is not null)
        {
            towerRotator.player = player?.transform;
            towerRotator.tower = tower;
        }
        level = GameManager.Instance?.CurrentLevel;
        if (level is not null && cameraFollowRect is not null)
        {
            cameraFollowRect.follow = player?.gameObject;
            if (level.camBopY != 0 || level.camTopY != 0) cameraFollowRect.SetupFollow(level.camBopY, level.camTopY);
        }
    }
}
