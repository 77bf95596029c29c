using FlipBox.Engine.Scene;

namespace FlipBox.Progression;

/// <summary>Showing and hiding panel parts whether the scene gives them as objects or as components.</summary>
internal static class ProgressionUi
{
    public static void Show(SceneObject? o, bool shown) => o?.SetActive(shown);

    public static void Show(Component? c, bool shown) => c?.gameObject.SetActive(shown);

    public static bool Showing(SceneObject? o) => o != null && o.activeSelf;

    public static bool Showing(Component? c) => c != null && c.gameObject.activeSelf;

    public static SceneObject? ObjectOf(SceneObject? o) => o;

    public static SceneObject? ObjectOf(Component? c) => c?.gameObject;
}
