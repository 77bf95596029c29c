using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Services;

namespace FlipBox.Progression;

/// <summary>The star balance (<see cref="Game.starCount"/>): gains pulse the counter, show at once and are saved at once.</summary>
public sealed class StarBalance
{
    readonly Game game;

    public StarBalance(Game game) => this.game = game;

    /// <summary>Adds <paramref name="stars"/> (stopping at the top of the range), shows and saves the balance.</summary>
    public void Add(int stars)
    {
        game.starTweenAni?.Restart();
        game.starCount = Counter.Add(game.starCount, stars);
        Show();
        SavedKeys.StarCount.Set(game.starCount);
    }

    /// <summary>One star of a level or of the star gift, with its sound.</summary>
    public void AddOne()
    {
        SoundManager.PlaySound(game.GetStarClip, 0.5f);
        Add(1);
    }

    public void Show()
    {
        if (game.StarCount != null) game.StarCount.text = NumberText.Of(game.starCount);
    }
}
