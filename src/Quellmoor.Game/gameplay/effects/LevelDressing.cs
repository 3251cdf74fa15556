using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using Quellmoor.Level;

namespace Quellmoor.Gameplay;

/// <summary>
/// Puts this side's looks on the level scene's character: the attempt's skin in place of the plain ball, the bounce
/// splat and the score popup, and the magnet and battery auras (hidden until a power-up runs). The collecting sphere
/// goes on a layer of its own that does not meet the tower's platforms: widened by a magnet it would otherwise
/// overlap dozens of them in every physics step, for nothing, since it only looks for bonuses and bullets.
/// </summary>
public static class LevelDressing
{
    /// <summary>The engine layer of the character's collecting sphere.</summary>
    public const int COLLECT_LAYER = 19;

    public static void Dress(PlayerController player)
    {
        if (player.collectSphere is { } sphere)
        {
            sphere.gameObject.layer = COLLECT_LAYER;
            if (Runtime.Current is not null) Physics.IgnoreLayerCollision(COLLECT_LAYER, TowerGeometry.PLATFORM_LAYER);
        }
        var skin = player.skin ?? player.transform;
        // the plain ball the scene starts with gives way to the character
        if (skin.gameObject.GetComponent<MeshRenderer>() is { } plain) plain.enabled = false;
        var loader = player.GetComponent<PlayerSkinLoader>() ?? player.gameObject.AddComponent<PlayerSkinLoader>();
        loader.body = skin;
        player.jumpEffect = EffectTemplates.BounceSplat;
        player.scoreEffect = EffectTemplates.ScorePopup;
        player.effectMagnet ??= Aura(EffectTemplates.MagnetAura, player.transform);
        player.effectBattery ??= Aura(EffectTemplates.BatteryAura, player.transform);
    }

    private static GameObject Aura(Template template, Transform parent)
    {
        var go = template.Instantiate(parent);
        go.SetActive(false);
        return go;
    }
}
