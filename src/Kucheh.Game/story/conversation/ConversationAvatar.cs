/*
 * Holds a conversation character's portrait as a scene object with switchable faces. Instantiate
 * builds it hidden from a template, Active puts it under a parent, shows it and sets a face, and
 * SetMode changes the face later. A face is found by animation name or by mode, with the normal
 * face as the fallback, and CurrentFace works back from the playing animation to the mode.
 * Portraits share their motions through a static cache keyed by character name.
 */
using System.Numerics;
using Kucheh.Platform.Animation;
using Kucheh.Platform.Core;

namespace Conversation;

/// <summary>An animated portrait of one character in a conversation.</summary>
public sealed class ConversationAvatar : Behaviour
{
    public sealed class FaceClass
    {
        public FaceMode Mode;
        public SceneObject? Object;
        /// <summary>
        /// Both the animation to play and the name that a requested face is matched against.
        /// </summary>
        public string AnimName = "";
        public bool IsLoop = true;
    }

    public string CharacterName = "";
    public SceneObject MyGameObject => Object;
    public PortraitAnimation? AvatarSkeletonGraphic;
    public Vector4 TextColor = Vector4.One;
    public FaceClass NormalFace = new();
    public List<FaceClass> Faces = new();
    /// <summary>The authored look the painter draws from.</summary>
    public ConversationCharacter? Look;

    /// <summary>A fresh copy of a character's portrait under <paramref name="parent"/>, hidden.</summary>
    public static ConversationAvatar Instantiate(ConversationCharacter template, SceneObject? parent)
    {
        var obj = new SceneObject("Avatar_" + template.CharacterName, parent);
        var a = obj.AddComponent<ConversationAvatar>();
        a.CharacterName = template.CharacterName;
        a.Look = template;
        a.TextColor = ConversationData.ParseColor(template.TextColor);
        // New FaceClass objects, so changing a face on this portrait does not change the template,
        // which Look still shares.
        a.NormalFace = new FaceClass { Mode = template.NormalFace.Mode, AnimName = template.NormalFace.AnimName, IsLoop = template.NormalFace.IsLoop };
        foreach (var f in template.Faces) a.Faces.Add(new FaceClass { Mode = f.Mode, AnimName = f.AnimName, IsLoop = f.IsLoop });
        a.AvatarSkeletonGraphic = obj.AddComponent<PortraitAnimation>();
        a.AvatarSkeletonGraphic.Motions = MotionsOf(template);
        obj.SetActive(false);
        return a;
    }

    /// <summary>
    /// The first template seen under a name supplies the motions for later portraits of that name,
    /// until ResetStatics clears the cache.
    /// </summary>
    private static readonly Dictionary<string, PortraitMotionSet> MotionSets = new(StringComparer.Ordinal);

    [ResetOnNewHost]
    internal static void ResetStatics() => MotionSets.Clear();

    /// <summary>The faces of a character as named motions; the portrait view paints the pose from the name.</summary>
    private static PortraitMotionSet MotionsOf(ConversationCharacter template)
    {
        if (MotionSets.TryGetValue(template.CharacterName, out var set)) return set;
        set = new PortraitMotionSet(template.CharacterName);
        set.Add(template.NormalFace.AnimName, 2.4f);
        foreach (var f in template.Faces) set.Add(f.AnimName, 2.4f);
        MotionSets[template.CharacterName] = set;
        return set;
    }

    /// <summary>The face now shown, for the view.</summary>
    public FaceMode CurrentFace
    {
        get
        {
            // Compares the exact name and takes the first match. With no animation component,
            // nothing playing or an unknown name, the result is the normal face's mode.
            var name = AvatarSkeletonGraphic?.CurrentAnimationName ?? "";
            foreach (var f in Faces)
                if (f.AnimName == name) return f.Mode;
            return NormalFace.Mode;
        }
    }

    public void Active(SceneObject parent, string mode)
    {
        Transform.SetParent(parent.Transform, false);
        // Set after the new parent, so both values are relative to it and nothing remains of an
        // earlier position or scale.
        Transform.LocalScale = Vector2.One;
        Transform.LocalPosition = Vector3.Zero;
        Object.SetActive(true);
        SetMode(mode);
    }

    public void SetMode(string name)
    {
        if (AvatarSkeletonGraphic is null) return;
        var face = FaceNamed(name);
        AvatarSkeletonGraphic.SetAnimation(0, face.AnimName, face.IsLoop);
    }

    /// <summary>The face a line's face name shows (the normal face for a name this portrait does not know).</summary>
    public FaceMode ModeNamed(string name) => FaceNamed(name).Mode;

    private FaceClass FaceNamed(string? name)
    {
        // Trimming and lower-casing both sides lets " Happy " find "happy"; null is treated as an
        // empty name.
        var key = (name ?? "").Trim().ToLowerInvariant();
        FaceClass? face = null;
        // The loop does not stop at a match, so the last matching face wins.
        foreach (var f in Faces)
            if (f.AnimName.Trim().ToLowerInvariant() == key) face = f;
        return face ?? NormalFace;
    }

    public void SetMode(FaceMode mode)
    {
        if (AvatarSkeletonGraphic is null) return;
        FaceClass? face = null;
        foreach (var f in Faces)
            if (f.Mode == mode) face = f;
        face ??= NormalFace;
        // Loops whatever the face's IsLoop says, while the overload that takes a name follows
        // IsLoop.
        AvatarSkeletonGraphic.SetAnimation(0, face.AnimName, true);
    }

    /// <summary>
    /// Only hides the portrait, so Active can show it again; Destroy is for one no longer needed.
    /// </summary>
    public void Deactive() => Object.SetActive(false);

    public void Destroy() => Object.Destroy();
}
