using FlipBox.Core;

namespace FlipBox.Progression;

/// <summary>
/// Which skins the player owns and which one is worn, as saved: read at start-up and again before
/// the panel or a grant uses them; the gift pictures and the panel's markers are set from it.
/// </summary>
public sealed class SkinOwnership
{
    readonly Game game;

    /// <summary>The saved ownership flag of each skin, by id (the starter skin's is always 1).</summary>
    readonly int[] owned = Skins.NewOwnership();

    public SkinOwnership(Game game) => this.game = game;

    /// <summary>The worn skin as saved; a name without a row leaves the current one.</summary>
    public void ReadWorn()
    {
        var stored = Skins.Named(SavedKeys.CurrentPlayerTypeID.Get());
        if (stored != null) game.currentPlayerTypeID = stored.Id;
    }

    /// <summary>Every skin's saved ownership flag but the starter's.</summary>
    public void ReadOwned()
    {
        foreach (var skin in Skins.All)
            if (!skin.Starter) SavedKeys.SkinOwned(skin).Refresh(ref owned[(int)skin.Id]);
    }

    /// <summary>The ownership flag of a skin (the starter skin counts as owned); a skin with no row throws.</summary>
    public int Flag(Game.TypesID t) => owned[(int)Skins.Of(t).Id];

    /// <summary>The flag as held (set by a grant before it is saved).</summary>
    public int this[Game.TypesID t]
    {
        get => Flag(t);
        set => owned[(int)Skins.Of(t).Id] = value;
    }

    /// <summary>
    /// At start-up: the panel's skin markers from its buttons, the saved flags, and each gift picture
    /// of a skin gifts may offer marked as owned or not.
    /// </summary>
    public void ReadAtStart()
    {
        var g = game;
        g.Page1BoxTypes = new TypeId[g.Page1BoxBtns.Length];
        for (int i = 0; i < g.Page1BoxBtns.Length; i++) g.Page1BoxTypes[i] = g.Page1BoxBtns[i].GetComponent<TypeId>()!;

        ReadWorn();
        ReadOwned();
        foreach (var gift in g.playerTypeGifts)
        {
            if (gift == null || !Skins.Of(gift.typeID).GiftOffer) continue;
            gift.hasGetType = Flag(gift.typeID) > 0;
        }
    }
}
