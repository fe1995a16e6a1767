namespace Kucheh.Platform.Core;

/// <summary>
/// A service the game can run without (a shop, an ad network, analytics, music, ...). The interface names its own
/// stand-in, <see cref="Absent"/>, which does nothing (or gives the offline answer); <see cref="GameHost.Service{T}"/>
/// hands it out while no implementation is registered on the host.
/// </summary>
/// <example><code>
/// public interface IMusic : IOptionalService&lt;IMusic&gt;
/// {
///     void Play();
///     static IMusic IOptionalService&lt;IMusic&gt;.Absent => NoMusic.Instance;
/// }
/// </code></example>
public interface IOptionalService<TSelf> where TSelf : class, IOptionalService<TSelf>
{
    /// <summary>The do-nothing stand-in used while no implementation is registered.</summary>
    static abstract TSelf Absent { get; }
}
