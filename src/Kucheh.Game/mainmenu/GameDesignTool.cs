/*
 * Works out two number series and logs them with culture-independent digits: a running value with
 * its sum, and percentages from 110 to 380.
 */
using System.Globalization;
using Kucheh.Platform.Core;

namespace Kucheh.Game.MainMenu;

/// <summary>Prints the design tables to the developer log; it changes nothing in play.</summary>
public sealed class GameDesignTool : Behaviour
{
    public void calculate()
    {
        var log = Host.Log;
        var value = 1000;
        var sum = 1000;
        log.Info("0, 1000");
        for (var i = 1; i <= 28; i++)
        {
            var step = MathF.Round(i * 0.08f * 1192f);
            // The cast comes before the division, so halves are dropped. For i = 1 the step is 95,
            // and 1287 / 2 adds 643, giving 1643; for i = 2 it adds 691, giving 2334.
            value += (int)MathF.Round(step + 1192f) / 2;
            sum += value;
            log.Info(i.ToString(CultureInfo.InvariantCulture) + ", " + value.ToString(CultureInfo.InvariantCulture));
        }
        log.Info("Sum:" + sum.ToString(CultureInfo.InvariantCulture));
    }

    public void calculatePercent()
    {
        for (var x = 1; x <= 28; x++) Host.Log.Info((100 + 10 * x).ToString(CultureInfo.InvariantCulture));
    }
}
