using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.Text;

/// <summary>Shows a sprite per language.</summary>
public sealed class LocalizeSpriteRenderer : Behaviour
{
    public sealed class Sp
    {
        public MultiLanguage.LType Type;
        public Sprite? Sprite;
    }

    public SpriteRenderer? _spriteRenderer;
    public Sp[] _sprites = [];

    protected override void OnEnable() => refresh();

    public void refresh()
    {
        if (_spriteRenderer is null) return;
        var type = MultiLanguage.Instance.GetCurrent().Type;
        // Every match is applied in turn, so the last one wins.
        foreach (var sp in _sprites)
            if (sp.Type == type) _spriteRenderer.Sprite = sp.Sprite;
    }
}
