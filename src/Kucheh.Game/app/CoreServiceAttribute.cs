using Kucheh.Platform.Core;

namespace Kucheh.Game.App;

/// <summary>
/// Marks a static <c>void Build(SceneObject core, GameHost host)</c> that puts a persistent service under the
/// <see cref="Core"/> object when the core scene is built. Lower <see cref="Order"/> builds first. The build lists
/// every marked method in <c>AssemblyIndex.CoreServices</c>; the method must be internal or public.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class CoreServiceAttribute(int order = 0) : Attribute
{
    public int Order { get; } = order;

    private static Action<SceneObject, GameHost>[]? _builders;

    internal static Action<SceneObject, GameHost>[] Builders => _builders ??= AssemblyIndex.CoreServices();
}
