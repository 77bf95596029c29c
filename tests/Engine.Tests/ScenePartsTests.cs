/*
 * Checks how a scene's required references are verified. SceneParts.Missing lists the empty fields
 * that carry ScenePart, as component type and field name, and SceneParts.Check turns a list with
 * entries into an exception. The test leaves gaps, reads both results, then fills the gaps and
 * expects silence.
 */
using FlipBox.Engine.Scene;

namespace FlipBox.Tests;

[Collection(WorldCollection.Name)]
public sealed class ScenePartsTests
{
    sealed class Wired : Component
    {
        [ScenePart] public SceneObject target = null!;
        /// <summary>
        /// One attribute covers both variables of this declaration, so spare is reported separately
        /// from anchor.
        /// </summary>
        [ScenePart] public Transform anchor = null!, spare = null!;
        public SceneObject? optional;
    }

    [Fact]
    public void EveryEmptyMarkedFieldIsNamedOnHiddenObjectsToo_AndTheCheckThrowsOnlyThen()
    {
        var s = new Sandbox();
        var other = s.Make("Other");
        var whole = s.Add<Wired>("Whole");
        whole.target = other;
        whole.anchor = other.transform;
        whole.spare = other.transform;
        var hidden = s.Add<Wired>("Hidden", whole.transform);
        hidden.gameObject.SetActive(false);
        hidden.anchor = other.transform;
        whole.optional = hidden.optional = null; // not marked: never named

        var missing = SceneParts.Missing(s.World).ToList();
        // Only the inactive child contributes: its anchor is set, so target and spare remain, in
        // declaration order.
        Assert.Equal(new[] { "Wired.target", "Wired.spare" }, missing);
        var e = Assert.Throws<InvalidOperationException>(() => SceneParts.Check("test", missing));
        Assert.Equal("the test scene was built without: Wired.target, Wired.spare", e.Message);

        hidden.target = other;
        hidden.spare = other.transform;
        Assert.Empty(SceneParts.Missing(s.World));
        SceneParts.Check("test", SceneParts.Missing(s.World));
        Assert.Empty(SceneParts.Missing(null));
    }
}
