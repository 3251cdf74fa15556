using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>
/// Puts this side's looks on the level scene's character: the attempt's skin in place of the plain ball, the bounce
/// splat and the score popup, and the magnet and battery auras (hidden until a power-up runs).
/// </summary>
public static class LevelDressing
{
    public static void Dress(PlayerController player)
    {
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
