// Scaffolding until the player controller's contact side reaches this branch; removed when it does.
using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

internal static class PendingPlayerCalls
{
    public static void TakeDamage(this PlayerController player, object? damager, float dmg) { }
    public static bool IsClose(this PlayerController player, Transform? t) => false;
}
