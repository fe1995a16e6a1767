/*
 * Copies the coin system's state onto its labels, badge and boards. Text, badge and input changes
 * are applied at once by their own methods, while ViewFrame has to run every frame to follow the
 * board widths and move the opacity. Every reference is checked for null, so the coin system also
 * works with no boards attached.
 */
using System.Numerics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Economy;

/// <summary>The drawn boards: they follow the coin system's state.</summary>
public sealed partial class CoinSystem
{
    public UiRect? CoinBoardTransform;
    public UiRect? GemBoardTransform;
    public Label? CoinText;
    public Label? GemText;
    public UiRect? DiscountBoard;
    public Label? DiscountBoardText;
    /// <summary>Shows and hides both boards (fades on real time, and lets taps through while hidden).</summary>
    public CanvasGroup? BaseAnimator;
    /// <summary>Opacity change per real second while the boards show or hide.</summary>
    public float FadeSpeed = 5f;

    private void ViewAwake()
    {
        // The starting opacity is set outright, so the boards don't fade in or out on waking.
        if (BaseAnimator is not null) BaseAnimator.Alpha = AnimatorIsShowen ? 1f : 0f;
    }

    private void ViewStateChanged()
    {
        if (BaseAnimator is null) return;
        BaseAnimator.Interactable = AnimatorIsShowen;
        // Input switches at once while the opacity still fades, so boards on their way out already
        // let taps through.
        BaseAnimator.BlocksPointer = AnimatorIsShowen;
    }

    private void ViewTextsChanged()
    {
        if (CoinText is not null) CoinText.Text = CoinTextValue;
        if (GemText is not null) GemText.Text = GemTextValue;
    }

    private void ViewDiscountChanged()
    {
        if (DiscountBoard is not null) DiscountBoard.Object.SetActive(DiscountBoardActive);
        if (DiscountBoardText is not null) DiscountBoardText.Text = DiscountText;
    }

    private void ViewFrame()
    {
        if (CoinBoardTransform is not null) CoinBoardTransform.SizeDelta = new Vector2(CoinBoardWidth, CoinBoardTransform.SizeDelta.Y);
        if (GemBoardTransform is not null) GemBoardTransform.SizeDelta = new Vector2(GemBoardWidth, GemBoardTransform.SizeDelta.Y);
        if (BaseAnimator is not null)
        {
            var target = AnimatorIsShowen ? 1f : 0f;
            var a = BaseAnimator.Alpha;
            // Min and Max stop the step exactly on the target, which lets the a != target test end
            // the fade. At 5 per second a full fade takes 0.2 seconds; a frame of 0.1 moves it
            // from 0 to 0.5.
            if (a != target) BaseAnimator.Alpha = a < target ? MathF.Min(target, a + FadeSpeed * UnscaledDeltaTime) : MathF.Max(target, a - FadeSpeed * UnscaledDeltaTime);
        }
    }
}
