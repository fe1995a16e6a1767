using Kucheh.Platform.Core;

namespace Kucheh.Game.Text;

/// <summary>The entry point for shaping Persian text (see <see cref="PersianChar"/>).</summary>
public sealed class PersianLang : Behaviour
{
    private static PersianLang? _refrence;
    private static PersianChar? _shared;

    public static PersianLang? Instance => _refrence;

    public PersianChar convertor = null!;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    protected override void Awake() => _refrence = this;

    protected override void Start() => convertor ??= new PersianChar();

    protected override void OnDestroy()
    {
        if (_refrence == this) _refrence = null;
    }

    public string GetText(string text) => (convertor ??= new PersianChar()).ShapedPersianText(text);

    /// <summary>
    /// Shapes with the running instance, or with a shared shaper where there is none (a scene opened on its
    /// own in a test). The table never changes, so one shaper serves every caller.
    /// </summary>
    public static string Shape(string? text)
    {
        if (_refrence is { } p && text is not null) return p.GetText(text);
        return (_shared ??= new PersianChar()).ShapedPersianText(text);
    }
}
