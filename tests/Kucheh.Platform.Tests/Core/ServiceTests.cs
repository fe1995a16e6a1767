using Kucheh.Platform.Core;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.Core;

public sealed class ServiceTests
{
    public interface IBell : IOptionalService<IBell>
    {
        string Ring();

        static IBell IOptionalService<IBell>.Absent => Quiet.Instance;
    }

    private sealed class Quiet : IBell
    {
        public static readonly Quiet Instance = new();
        public string Ring() => "";
    }

    private sealed class Bell(string sound) : IBell
    {
        public string Ring() => sound;
    }

    [Fact]
    public void An_absent_service_answers_with_its_stand_in_and_is_logged_once_per_host()
    {
        using var t = new TestHost();
        Assert.Equal("", t.Host.Service<IBell>().Ring());
        Assert.Equal("", t.Host.Service<IBell>().Ring());
        Assert.Null(t.Host.FindService<IBell>());
        Assert.Equal(1, t.Log.Count("IBell is absent: its calls do nothing"));

        // A second host must log the absence again, so what has been logged is remembered by each
        // host and not in a static.
        using var next = new TestHost();
        next.Host.Service<IBell>();
        Assert.Equal(1, next.Log.Count("IBell is absent: its calls do nothing"));
    }

    [Fact]
    public void A_registered_service_is_used_and_only_its_own_leaving_removes_it()
    {
        using var t = new TestHost();
        var first = new Bell("ding");
        var second = new Bell("dong");
        t.Use<IBell>(first);
        Assert.Equal("ding", t.Host.Service<IBell>().Ring());

        t.Host.Register<IBell>(second);
        t.Host.Unregister<IBell>(first);   // the replaced one leaving keeps its successor
        Assert.Same(second, t.Host.FindService<IBell>());

        t.Host.Unregister<IBell>(second);
        Assert.Equal("", t.Host.Service<IBell>().Ring());
    }
}
