using System.Reflection;
using Kucheh.Platform.Core;

namespace Kucheh.Game.App;

/// <summary>
/// Marks a static <c>void Build(SceneObject core, GameHost host)</c> that puts a persistent service under the
/// <see cref="Core"/> object when the core scene is built. Lower <see cref="Order"/> builds first.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class CoreServiceAttribute(int order = 0) : Attribute
{
    public int Order { get; } = order;

    private static Action<SceneObject, GameHost>[]? _builders;

    internal static Action<SceneObject, GameHost>[] Builders => _builders ??= Find(typeof(CoreServiceAttribute).Assembly);

    private static Action<SceneObject, GameHost>[] Find(Assembly assembly)
    {
        var found = new List<(int Order, string Name, Action<SceneObject, GameHost> Build)>();
        foreach (var type in assembly.GetTypes())
        foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            if (m.GetCustomAttribute<CoreServiceAttribute>() is { } a)
                found.Add((a.Order, type.FullName + "." + m.Name, m.CreateDelegate<Action<SceneObject, GameHost>>()));
        return found.OrderBy(f => f.Order).ThenBy(f => f.Name, StringComparer.Ordinal).Select(f => f.Build).ToArray();
    }
}
