namespace Kucheh.Platform.Core;

/// <summary>Frame-rate safe steps toward a point.</summary>
public static class Motion
{
    /// <summary>
    /// <paramref name="current"/> moved toward <paramref name="target"/> by at most <paramref name="maxStep"/>;
    /// within one step it lands exactly on the target, so a long frame can never carry a walker past the point it
    /// walks to.
    /// </summary>
    public static float StepToward(float current, float target, float maxStep)
    {
        var gap = target - current;
        if (MathF.Abs(gap) <= maxStep) return target;
        return current + MathF.CopySign(maxStep, gap);
    }
}
