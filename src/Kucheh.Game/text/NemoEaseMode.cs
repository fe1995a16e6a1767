/*
 * Picks the curve that MathHelper.GetEaseFlow applies to a progress value.
 */
namespace Kucheh.Game.Text;

public enum NemoEaseMode
{
    Linear = 0,
    CubicIn = 1,
    CubicOut = 2,
    CubicInOut = 3,
}
