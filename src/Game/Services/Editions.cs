using FlipBox.Advertising;
using FlipBox.Core;

namespace FlipBox.Services;

/// <summary>
/// The store edition of this run, chosen by name (<c>--edition NAME</c>). It selects the value of
/// both edition enumerations, the hub's and the ad controller's, which number the editions
/// differently; the scene takes them when the hub is built.
/// </summary>
public static class Editions
{
    public const string DefaultName = "GooglePlay";

    static readonly string[] names = { "GooglePlay", "iOS", "Kessory", "Dravel", "Soliq", "Pawnet", "Record" };

    /// <summary>The names accepted, as the enumerations spell them.</summary>
    public static IReadOnlyList<string> Names => names;

    /// <summary>The edition's name, as the enumerations spell it.</summary>
    public static string Name { get; private set; } = DefaultName;

    /// <summary>The edition as the hub knows it.</summary>
    public static ZOVA.Channel Hub { get; private set; } = ZOVA.Channel.GooglePlay;

    /// <summary>The edition as the ad controller knows it.</summary>
    public static GameData.Channel Ads { get; private set; } = GameData.Channel.GooglePlay;

    /// <summary>True once an edition was chosen by name; the scene then applies it to the hub and the ad controller.</summary>
    public static bool Selected { get; private set; }

    /// <summary>
    /// Chooses the edition by name (letter case is forgiven: "dravel" is "Dravel"). Returns false for
    /// an unknown name and leaves the choice as it was.
    /// </summary>
    public static bool TrySelect(string? name)
    {
        var known = Canonical(name);
        if (known == null) return false;
        Name = known;
        Hub = Enum.Parse<ZOVA.Channel>(known);
        // The ad controller has no iOS edition of its own; that build's ads behave as the international store's.
        Ads = known == "iOS" ? GameData.Channel.GooglePlay : Enum.Parse<GameData.Channel>(known);
        Selected = true;
        return true;
    }

    /// <summary>The name of the edition <paramref name="name"/> stands for (letter case forgiven), or null.</summary>
    public static string? Canonical(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        var n = name.Trim();
        foreach (var known in names)
            if (known.Equals(n, StringComparison.OrdinalIgnoreCase)) return known;
        return null;
    }

    /// <summary>Sets the chosen edition on the hub and its ad controller (when one was chosen).</summary>
    public static void Apply(ZOVA hub)
    {
        if (!Selected || hub == null) return;
        hub.currentChannel = Hub;
        if (hub.ads != null) hub.ads.currentChannel = Ads;
    }

    /// <summary>Back to the default edition, nothing chosen (tests).</summary>
    public static void Reset()
    {
        Name = DefaultName;
        Hub = ZOVA.Channel.GooglePlay;
        Ads = GameData.Channel.GooglePlay;
        Selected = false;
    }
}
