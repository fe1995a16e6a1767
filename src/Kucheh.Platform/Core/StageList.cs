namespace Kucheh.Platform.Core;

/// <summary>Something an engine system steps once a frame with the frame's scaled and real seconds.</summary>
internal interface IStepped
{
    void Step(float gameSeconds, float realSeconds);
}

/// <summary>
/// The members of one engine system, stepped at one frame stage (portraits and video players in the animate
/// stage). A member may add or remove members while it is stepped: the pass runs over a copy.
/// </summary>
internal sealed class StageList<T> where T : class, IStepped
{
    private readonly GameHost _host;
    private readonly List<T> _all = new();
    private readonly List<T> _pass = new();

    private StageList(GameHost host, FrameStage stage)
    {
        _host = host;
        host.AddStageHandler(stage, Step);
    }

    /// <summary>The host's list of <typeparamref name="T"/>, made on first use and stepped at <paramref name="stage"/>.</summary>
    public static StageList<T> For(GameHost host, FrameStage stage) => host.GetSystem(h => new StageList<T>(h, stage));

    public void Add(T item)
    {
        if (!_all.Contains(item)) _all.Add(item);
    }

    public void Remove(T item) => _all.Remove(item);

    private void Step()
    {
        if (_all.Count == 0) return;
        _pass.Clear();
        _pass.AddRange(_all);
        var c = _host.Clock;
        foreach (var item in _pass) item.Step(c.DeltaTime, c.UnscaledDeltaTime);
        _pass.Clear();
    }
}
