using System.Numerics;
using Conversation;
using Kucheh.Game.Story;
using Kucheh.Game.Story.Hero;
using Kucheh.Platform.Core;

namespace Kucheh.Game.World.Street;

public sealed partial class Story_Passers
{
    /// <summary>
    /// A passer-by under <paramref name="lane"/>: the story's side-on person in the walk cycle, with a shadow at
    /// the feet.
    /// </summary>
    internal static SceneObject BuildWalker(SceneObject lane, string name, ConversationCharacter look, int sortingOrder)
    {
        var walker = new SceneObject(name, lane);
        var animator = walker.AddComponent<AvatarAnimator>();
        // A passer-by is only seen while crossing.
        animator.SetBool("Walk", true);
        StoryLook.DressPerson(walker, look, animator, sortingOrder);
        StoryArt.WarmWalk(look);
        var shadow = new SceneObject(name + "_Shadow", walker);
        shadow.Transform.LocalPosition = new Vector3(0f, 0.02f, 0.1f);
        StoryLook.DressShadow(shadow, sortingOrder - 1);
        return walker;
    }
}
