using FlipBox.Engine.Scene;
using FlipBox.Progression;

namespace FlipBox.Core;

// Skins: the skin panel's scene parts and names; the work is SkinShop's (Progression).
public sealed partial class Game
{
    /// <summary>Skins of the panel still locked, as counted by the last refresh and lowered by each random unlock.</summary>
    public int notUnlockTpyeCount { get => skinShop.notUnlockTpyeCount; set => skinShop.notUnlockTpyeCount = value; }
    /// <summary>Lock overlay of each skin button; element i belongs to <see cref="Page1BoxBtns"/>[i].</summary>
    public SceneObject[] Page1LockBoxs = Array.Empty<SceneObject>();
    /// <summary>The selection marker; it sits on the selected skin's button.</summary>
    public Transform? selectObj;
    public SceneObject SkinUI = null!;

    public void OnClickSkinBtn() => skinShop.OnClickSkinBtn();
    /// <inheritdoc cref="SkinShop.UpdateSkinUIShow"/>
    public void UpdateSkinUIShow() => skinShop.UpdateSkinUIShow();
    /// <inheritdoc cref="SkinShop.OnClickSelectThisTypeBtn"/>
    public void OnClickSelectThisTypeBtn(int i) => skinShop.OnClickSelectThisTypeBtn(i);
    public void OnClickVideoUnlockBtn() => skinShop.OnClickVideoUnlockBtn();
    /// <inheritdoc cref="SkinShop.RandomUnlockPlayerType"/>
    public void RandomUnlockPlayerType() => skinShop.RandomUnlockPlayerType();
    public void OnClickQuitSkinBtn() => skinShop.OnClickQuitSkinBtn();
    /// <inheritdoc cref="SkinShop.OnClickUseSciBoxBtn"/>
    public void OnClickUseSciBoxBtn() => skinShop.OnClickUseSciBoxBtn();
}
