using System.Collections;
using System.Numerics;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Routines;
using FlipBox.Services;

namespace FlipBox.Progression;

/// <summary>
/// The skin panel's work behind the game's skin handlers: the selection marker, the lock overlays,
/// the unlock roulette and the grant it ends in.
/// </summary>
public static class SkinShop
{
    /// <summary>The unlock roulette: the marker hops among the locked skins ten times, 0.2 s apart, then the skin it rests on is granted.</summary>
    public static IEnumerator Roulette(Game game)
    {
        float t = 5f;
        yield return Wait.Seconds(0.2f);
        while (true)
        {
            // Markers may have changed since the count was taken; with none locked there is nothing to draw.
            if (!AnyLocked(game)) yield break;
            int index;
            do index = GameRandom.Range(0, Game.SkinButtonCount);
            while (index >= game.Page1BoxTypes.Length || game.Page1BoxTypes[index] == null || game.Page1BoxTypes[index].hasGetType);
            SoundManager.PlayBtnSound();
            MoveMarker(game, index);
            t -= 0.5f;
            if (t > 0f)
            {
                yield return Wait.Seconds(0.2f);
                continue;
            }
            GrantFromPanel(game, index);
            yield break;
        }
    }

    static bool AnyLocked(Game game)
    {
        int n = Math.Min(Game.SkinButtonCount, game.Page1BoxTypes.Length);
        for (int i = 0; i < n; i++)
            if (game.Page1BoxTypes[i] != null && !game.Page1BoxTypes[i].hasGetType) return true;
        return false;
    }

    static void GrantFromPanel(Game game, int index)
    {
        var marker = game.Page1BoxTypes[index];
        var skin = Skins.Of(marker.typeID);
        marker.hasGetType = true;
        SetLock(game, index, false);
        SavedKeys.SkinOwned(skin).Set(1);
        game.currentPlayerTypeID = skin.Id;
        SavedKeys.CurrentPlayerTypeID.Set(skin.Name);
        game.notUnlockTpyeCount--;
        if (game.notUnlockTpyeCount <= 0) game.VideoUnlockBtn?.gameObject.SetActive(false);
    }

    /// <summary>Puts the selection marker on skin button <paramref name="i"/>.</summary>
    public static void MoveMarker(Game game, int i)
    {
        if (game.selectObj == null || i < 0 || i >= game.Page1BoxBtns.Length || game.Page1BoxBtns[i] == null) return;
        game.selectObj.SetParent(game.Page1BoxBtns[i].transform, false);
        game.selectObj.localPosition = Vector3.Zero;
        game.selectObj.SetAsLastSibling();
    }

    /// <summary>Shows or hides the lock overlay of skin button <paramref name="i"/>.</summary>
    public static void SetLock(Game game, int i, bool locked)
    {
        if (i < game.Page1LockBoxs.Length) game.Page1LockBoxs[i]?.SetActive(locked);
    }
}
