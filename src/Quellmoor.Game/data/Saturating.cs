namespace Quellmoor.Data;

/// <summary>
/// Count arithmetic for coins, scores and item counts: a sum past the range of an int stays at its end instead of
/// wrapping round to the other sign, so a rich player's win never turns into a debt.
/// </summary>
public static class Saturating
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public static int Multiply(int a, int b) => (int)Math.Clamp((long)a * b, int.MinValue, int.MaxValue);
}
