using Kucheh.Platform.Graphics;

namespace Kucheh.Game.Text;

/// <summary>The game's faces: Vazirmatn, unpacked by the build into fonts/, with DejaVu Sans behind it.</summary>
public static class GameFonts
{
    public static readonly FontChoice Choice = new()
    {
        Name = "Vazirmatn",
        SystemFamily = "DejaVu Sans",
        InstallHint = "Kucheh found no usable font. Build with npm available (it unpacks the 'vazirmatn' package into fonts/) " +
                      "or install DejaVu Sans (Debian/Ubuntu: apt-get install fonts-dejavu-core; Fedora: dejavu-sans-fonts).",
    };
}
