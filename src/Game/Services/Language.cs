using FlipBox.Core;
using FlipBox.Engine.Scene;

namespace FlipBox.Services;

/// <summary>
/// Switch for interface parts made in two versions, English and Simplified Chinese: before its first
/// frame it shows the set that matches <see cref="GameData.language"/>; at Default it changes nothing.
/// </summary>
public sealed class Language : Component
{
    public SceneObject?[] English = Array.Empty<SceneObject?>();
    public SceneObject?[] ChineseSimplified = Array.Empty<SceneObject?>();

    protected override void Start()
    {
        switch (GameData.language)
        {
            case GameData.Language.ChineseSimplified:
                SetAll(ChineseSimplified, true);
                SetAll(English, false);
                break;
            case GameData.Language.English:
                SetAll(ChineseSimplified, false);
                SetAll(English, true);
                break;
        }
    }

    static void SetAll(SceneObject?[]? objects, bool active)
    {
        if (objects == null) return;
        foreach (var o in objects)
            if (o != null && !o.isDestroyed) o.SetActive(active);
    }
}
