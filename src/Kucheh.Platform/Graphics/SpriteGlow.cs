using System.Numerics;
using Kucheh.Platform.Core;

namespace Kucheh.Platform.Graphics;

/// <summary>
/// An outline glow behind the <see cref="SpriteRenderer"/> of the same object, switched on and off with
/// <see cref="GlowEnabled"/>. The glow picture is made from the sprite's shape the first time it shows.
/// </summary>
public sealed class SpriteGlow : Component
{
    private Sprite? _source;
    private Sprite? _glow;
    private int _madeWidth;
    private SpriteRenderer? _renderer;

    private bool _on;

    /// <summary>Whether the glow shows.</summary>
    public bool GlowEnabled
    {
        get => _on;
        set
        {
            _on = value;
            // A renderer added after the glow is picked up here.
            if (value && IsActiveAndEnabled && (_renderer is null || _renderer.IsRemoved)) Link();
        }
    }
    public Color Color { get; set; } = new(1f, 0.93f, 0.45f, 0.95f);
    /// <summary>Glow width in the sprite's texture pixels.</summary>
    public int Width { get; set; } = 8;

    internal int MarginPixels => _madeWidth;

    /// <summary>Turns the glow on or off.</summary>
    public void SetGlow(bool on) => GlowEnabled = on;

    internal Sprite GetGlowSprite(Sprite sprite)
    {
        if (_glow is null || _source != sprite || _madeWidth != Math.Max(1, Width))
        {
            _madeWidth = Math.Max(1, Width);
            _source = sprite;
            var painter = Painter.GlowOf(sprite.Texture, sprite.Rect, _madeWidth);
            _glow?.Texture.Dispose();
            _glow = new Sprite(painter.ToTexture("glow"), new Rect(0, 0, painter.Width, painter.Height), sprite.Pivot, sprite.PixelsPerUnit);
        }
        return _glow;
    }

    protected override void OnComponentEnabled() => Link();

    private void Link()
    {
        _renderer = Object.GetComponent<SpriteRenderer>();
        if (_renderer is not null) _renderer.Glow = this;
    }

    protected override void OnComponentDisabled()
    {
        if (_renderer is not null && _renderer.Glow == this) _renderer.Glow = null;
    }

    protected override void OnComponentDestroyed() => _glow?.Texture.Dispose();
}

/// <summary>
/// A short burst of particles (dust, sparkles): <see cref="Play"/> (or enabling, with <see cref="PlayOnEnable"/>)
/// throws <see cref="Count"/> particles from the object's position; they move in world space, fade and shrink.
/// </summary>
public sealed class ParticleBurst : Renderer
{
    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Spin, Angle;
    }

    private Particle[] _particles = new Particle[16];
    private int _alive;

    public int Count { get; set; } = 16;
    public float LifetimeMin { get; set; } = 0.4f;
    public float LifetimeMax { get; set; } = 0.8f;
    /// <summary>World units per second.</summary>
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 2.5f;
    /// <summary>Direction of the throw in degrees (0 = right, 90 = up).</summary>
    public float Direction { get; set; } = 90f;
    /// <summary>Spread around <see cref="Direction"/> in degrees (360 = all round).</summary>
    public float Spread { get; set; } = 360f;
    /// <summary>Particles start this far (world units) from the centre at most.</summary>
    public float Radius { get; set; }
    /// <summary>World units per second squared, downwards.</summary>
    public float Gravity { get; set; }
    /// <summary>Share of speed lost per second.</summary>
    public float Drag { get; set; } = 1f;
    /// <summary>Size in world units at birth and at death.</summary>
    public float StartSize { get; set; } = 0.18f;
    public float EndSize { get; set; } = 0.04f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    /// <summary>Degrees per second of spin, at most (random sign).</summary>
    public float SpinMax { get; set; }
    /// <summary>Picture of one particle; a soft dot when none.</summary>
    public Sprite? Sprite { get; set; }
    public bool PlayOnEnable { get; set; } = true;
    /// <summary>Advance with real time (keeps moving while the game is paused).</summary>
    public bool UseRealTime { get; set; }
    /// <summary>Particles thrown per second while enabled, on top of the bursts (0 = bursts only).</summary>
    public float RatePerSecond { get; set; }

    private float _rateDebt;

    /// <summary>Particles in flight.</summary>
    public int AliveCount => _alive;
    public bool IsPlaying => _alive > 0;

    /// <summary>Throws <see cref="Count"/> particles.</summary>
    public void Play() => Emit(Count);

    /// <summary>Throws <paramref name="count"/> particles from the object's position.</summary>
    public void Emit(int count)
    {
        if (count <= 0 || !IsAttached) return;
        var rng = Host.Random;
        var origin = Transform.Position;
        if (_alive + count > _particles.Length) Array.Resize(ref _particles, Math.Max(_alive + count, _particles.Length * 2));
        for (var i = 0; i < count; i++)
        {
            var angle = (Direction + rng.Range(-Spread * 0.5f, Spread * 0.5f)) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var start = new Vector2(origin.X, origin.Y);
            if (Radius > 0f) start += dir * rng.Range(0f, Radius);
            _particles[_alive++] = new Particle
            {
                Position = start,
                Velocity = dir * rng.Range(SpeedMin, SpeedMax),
                Life = MathF.Max(0.01f, rng.Range(LifetimeMin, LifetimeMax)),
                Spin = SpinMax > 0f ? rng.Range(-SpinMax, SpinMax) : 0f,
            };
        }
    }

    /// <summary>Removes every particle.</summary>
    public void Stop()
    {
        _alive = 0;
        _playPending = false;
    }

    private bool _playPending;

    // The burst goes off at the next draw, so settings made right after adding the component count.
    protected override void OnComponentEnabled()
    {
        base.OnComponentEnabled();
        if (PlayOnEnable) _playPending = true;
    }

    internal void Simulate(float gameDt, float realDt)
    {
        if (_playPending)
        {
            _playPending = false;
            Play();
        }
        var dt = UseRealTime ? realDt : gameDt;
        if (RatePerSecond > 0f && dt > 0f)
        {
            _rateDebt += RatePerSecond * dt;
            var n = (int)_rateDebt;
            if (n > 0) { _rateDebt -= n; Emit(n); }
        }
        if (_alive == 0 || dt <= 0f) return;
        var keep = 0;
        var drag = MathF.Max(0f, 1f - Drag * dt);
        for (var i = 0; i < _alive; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity.Y -= Gravity * dt;
            p.Velocity *= drag;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            _particles[keep++] = p;
        }
        _alive = keep;
    }

    public override bool TryGetWorldBounds(out Rect bounds)
    {
        bounds = default;
        if (_alive == 0) return false;
        var min = _particles[0].Position;
        var max = min;
        for (var i = 1; i < _alive; i++)
        {
            min = Vector2.Min(min, _particles[i].Position);
            max = Vector2.Max(max, _particles[i].Position);
        }
        var s = MathF.Max(StartSize, EndSize) * 0.5f;
        bounds = Rect.FromMinMax(min - new Vector2(s), max + new Vector2(s));
        return true;
    }

    internal override void Draw(WorldDrawContext ctx)
    {
        if (_alive == 0) return;
        var texture = Sprite?.Texture ?? ctx.SoftDot;
        var src = Sprite?.Rect ?? new Rect(0, 0, ctx.SoftDot.Width, ctx.SoftDot.Height);
        for (var i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            var t = p.Age / p.Life;
            var size = (StartSize + (EndSize - StartSize) * t) * ctx.PixelsPerUnit;
            if (size <= 0.1f) continue;
            var pos = ctx.ToScreen(p.Position);
            if (!ctx.OnScreen(pos, size)) continue;
            var c = Color.Lerp(StartColor, EndColor, t) * Color;
            ctx.Backend.DrawQuad(texture, src, new Rect(pos.X, pos.Y, size, size), new Vector2(size * 0.5f), -p.Angle, c);
        }
    }
}
