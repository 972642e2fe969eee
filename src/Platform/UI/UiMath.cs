/*
 * Stateless float helpers that step a value towards a target without overshooting and find the
 * shorter signed turn between two angles.
 */
namespace DepotShift.Platform.UI;

internal static class UiMath
{
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta)
        {
            return target;
        }

        return current + (MathF.Sign(target - current) * maxDelta);
    }

    /// <summary>An angle difference folded into (−180, 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        // The remainder keeps its sign: 10 to 350 gives 340, folded to −20.
        float d = (to - from) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d <= -180f)
        {
            d += 360f;
        }

        return d;
    }
}
