using Kucheh.Platform.Core;
using Kucheh.Platform.Input;

namespace Kucheh.Platform.UI;

/// <summary>
/// Joins a page or dialog to the back key (Esc). While its object is active, a press of the key goes to the
/// top-most joined page only: the highest <see cref="Layer"/>, and within a layer the one enabled last (the page
/// opened last). Put it on the page's root object so it leaves the stack when the page closes. One press reaches
/// one page, once, before any <c>Update</c> of that frame, so a page that the press opens does not also close.
/// </summary>
public sealed class BackTarget : Component
{
    internal long Serial;

    /// <summary>What the key does here (close the page, answer "no", pause). Required.</summary>
    public Action? OnBack { get; set; }

    /// <summary>Pages sit at 0, dialogs above them (<see cref="BackKey.DialogLayer"/>), play below them
    /// (<see cref="BackKey.PlayLayer"/>), so a dialog answers first whatever order they opened in.</summary>
    public int Layer { get; set; }

    /// <summary>When set and false, the page is skipped (it is shown but not taking input now).</summary>
    public Func<bool>? When { get; set; }

    protected override void OnComponentEnabled() => BackKey.For(Host).Add(this);
    protected override void OnComponentDisabled() => BackKey.For(Host).Remove(this);
}

/// <summary>Hands each press of the back key to the top-most <see cref="BackTarget"/>.</summary>
public sealed class BackKey
{
    public const int PlayLayer = -100, PageLayer = 0, DialogLayer = 100;

    private readonly GameHost _host;
    private readonly List<BackTarget> _targets = new();
    private long _serial;

    private BackKey(GameHost host)
    {
        _host = host;
        host.AddStageHandler(FrameStage.Pointer, Dispatch);
    }

    public static BackKey For(GameHost host) => host.GetSystem(static h => new BackKey(h));

    /// <summary>The key that goes back.</summary>
    public Key Key { get; set; } = Key.Escape;

    /// <summary>True on a frame whose back press some page took.</summary>
    public bool HandledThisFrame { get; private set; }

    /// <summary>The page that would take a press now (null when none).</summary>
    public BackTarget? Top
    {
        get
        {
            BackTarget? best = null;
            foreach (var t in _targets)
            {
                if (!t.IsActiveAndEnabled || t.OnBack is null || (t.When is { } when && !when())) continue;
                if (best is null || t.Layer > best.Layer || (t.Layer == best.Layer && t.Serial > best.Serial)) best = t;
            }
            return best;
        }
    }

    /// <summary>True while play is joined (at <see cref="PlayLayer"/> or below), even when it is not taking the key now.</summary>
    public bool PlayJoined
    {
        get
        {
            foreach (var t in _targets)
                if (t.IsActiveAndEnabled && t.Layer <= PlayLayer) return true;
            return false;
        }
    }

    internal void Add(BackTarget t)
    {
        t.Serial = ++_serial;
        if (!_targets.Contains(t)) _targets.Add(t);
    }

    internal void Remove(BackTarget t) => _targets.Remove(t);

    /// <summary>
    /// Joins a page to the back key (or updates how it is joined): call it when the page opens, with what closes it.
    /// The page answers while its object is active, above the pages that opened before it.
    /// </summary>
    public static BackTarget Join(SceneObject page, Action onBack, int layer = PageLayer, Func<bool>? when = null)
    {
        var t = page.GetComponent<BackTarget>() ?? page.AddComponent<BackTarget>();
        t.OnBack = onBack;
        t.Layer = layer;
        t.When = when;
        return t;
    }

    /// <summary>Acts as if the key were pressed (a back button on screen); returns whether a page took it.</summary>
    public bool Press()
    {
        var top = Top;
        if (top is null) return false;
        top.OnBack!();
        return true;
    }

    private void Dispatch()
    {
        HandledThisFrame = _host.Input.WasPressed(Key) && Press();
    }
}
