using System.Numerics;
using Kucheh.Game.App;
using Kucheh.Platform.Core;
using Kucheh.Platform.Localization;

namespace Kucheh.Game.Text;

/// <summary>The flag picker: one flag per language, a marker under the current one.</summary>
public sealed class LanguageChanger : Behaviour
{
    /// <summary>One flag per entry of the language list, same order.</summary>
    public SceneObject[] Flags = [];

    /// <summary>The selection marker.</summary>
    public SceneObject? Select;

    /// <summary>True in the language scene: a pick stores the choice and opens the menu.</summary>
    public bool IsScene;

    protected override void Start()
    {
        var op = LocalizationSettings.Instance.SelectedLocaleAsync;
        op.Completed += done =>
        {
            if (Object.IsGone) return;
            Host.Log.Info("InitializeCompleted done! " + done);
            if (IsScene) Select?.SetActive(false);
            else Refresh();
        };
    }

    public void Refresh()
    {
        if (Select is null) return;
        var i = MultiLanguage.Instance.SavedCurrentLanguage;
        if (i < 0 || i >= Flags.Length) return;
        Select.SetActive(true);
        Select.Transform.SetParent(Flags[i].Transform, false);
        Select.Transform.LocalScale = Vector2.One;
        Select.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>Bound to flag <paramref name="i"/>.</summary>
    public void OnClick(int i)
    {
        MultiLanguage.Instance.Select(i);
        if (IsScene)
        {
            if (MainManager.Instance is { } manager) manager.IsSelectedLanguage = true;
            else Host.Store.SetInt("IsSelectedLanguage", 1);
            Scenes.Load(SceneEnum.Menu, true);
        }
        else
        {
            Refresh();
        }
    }
}
