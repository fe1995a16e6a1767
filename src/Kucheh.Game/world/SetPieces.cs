using Conversation;
using Kucheh.Platform.Core;

namespace Kucheh.Game.World;

/// <summary>The set pieces' shared steps: a talk, then what follows; a random pick that avoids the last one.</summary>
public static class SetPieces
{
    /// <summary>A random item of <paramref name="list"/> that is not the last drawn (at most 51 more draws).</summary>
    public static T? Pick<T>(GameHost host, IReadOnlyList<T> list, ref int last) where T : class
    {
        if (list.Count == 0) return null;
        var index = host.Random.Range(0, list.Count);
        for (var i = 0; i < 51 && index == last && list.Count > 1; i++) index = host.Random.Range(0, list.Count);
        last = index;
        return list[index];
    }

    /// <summary>Plays <paramref name="data"/>, then <paramref name="then"/>; without a conversation, at once.</summary>
    public static void Talk(ConversationData? data, Action then)
    {
        if (data is null || ConversationSystem.Instance is not { } talk)
        {
            then();
            return;
        }
        talk.PlayConversation(data, _ => then());
    }
}

/// <summary>
/// Tints one skeletal-animation mesh through its own colour block, so the shared look of the others is untouched.
/// </summary>
public sealed class SkeletonMaterialReplacer : Behaviour
{
    /// <summary>A per-renderer colour override: the named colour property and its value.</summary>
    public sealed record PropertyBlock(string Name, Kucheh.Platform.Graphics.Color Color);

    public string colorPropertyName = "_Color";
    public Kucheh.Platform.Graphics.Color Tint = Kucheh.Platform.Graphics.Color.White;
    public PropertyBlock? mpb;

    protected override void Start()
    {
        mpb = new PropertyBlock(colorPropertyName, Tint);
        // The renderer's tint is its "_Color"; another property name has nothing to colour here.
        if (mpb.Name == "_Color" && Object.GetComponent<Kucheh.Platform.Graphics.Renderer>() is { } r) r.Color = mpb.Color;
    }
}
