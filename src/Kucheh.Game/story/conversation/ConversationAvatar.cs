using System.Numerics;
using Kucheh.Platform.Core;

namespace Conversation;

/// <summary>
/// The portrait's animated face: the animation set by name on track 0. The drawing side reads
/// <see cref="CurrentAnimation"/>; there is no skeleton file, the face is painted from it.
/// </summary>
public sealed class PortraitGraphic : Behaviour
{
    public string CurrentAnimation { get; private set; } = "";
    public bool Loop { get; private set; }
    /// <summary>Seconds since the animation was set (the painter blinks and moves the mouth from it).</summary>
    public float AnimationTime { get; private set; }

    public void SetAnimation(int track, string name, bool loop)
    {
        if (track != 0) return;
        CurrentAnimation = name;
        Loop = loop;
        AnimationTime = 0f;
    }

    protected override void Update() => AnimationTime += DeltaTime;
}

/// <summary>An animated portrait of one character in a conversation.</summary>
public sealed class ConversationAvatar : Behaviour
{
    public sealed class FaceClass
    {
        public FaceMode Mode;
        public SceneObject? Object;
        public string AnimName = "";
        public bool IsLoop = true;
    }

    public string CharacterName = "";
    public SceneObject MyGameObject => Object;
    public PortraitGraphic? AvatarSkeletonGraphic;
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
        a.NormalFace = new FaceClass { Mode = template.NormalFace.Mode, AnimName = template.NormalFace.AnimName, IsLoop = template.NormalFace.IsLoop };
        foreach (var f in template.Faces) a.Faces.Add(new FaceClass { Mode = f.Mode, AnimName = f.AnimName, IsLoop = f.IsLoop });
        a.AvatarSkeletonGraphic = obj.AddComponent<PortraitGraphic>();
        obj.SetActive(false);
        return a;
    }

    public void Active(SceneObject parent, string mode)
    {
        Transform.SetParent(parent.Transform, false);
        Transform.LocalScale = Vector2.One;
        Transform.LocalPosition = Vector3.Zero;
        Object.SetActive(true);
        SetMode(mode);
    }

    public void SetMode(string name)
    {
        if (AvatarSkeletonGraphic is null) return;
        var key = (name ?? "").Trim().ToLowerInvariant();
        FaceClass? face = null;
        foreach (var f in Faces)
            if (f.AnimName.Trim().ToLowerInvariant() == key) face = f;
        face ??= NormalFace;
        AvatarSkeletonGraphic.SetAnimation(0, face.AnimName, face.IsLoop);
    }

    public void SetMode(FaceMode mode)
    {
        if (AvatarSkeletonGraphic is null) return;
        FaceClass? face = null;
        foreach (var f in Faces)
            if (f.Mode == mode) face = f;
        face ??= NormalFace;
        AvatarSkeletonGraphic.SetAnimation(0, face.AnimName, true);
    }

    public void Deactive() => Object.SetActive(false);

    public void Destroy() => Object.Destroy();
}
