using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace FlipBox.Engine.Scene;

/// <summary>
/// Marks a field that the scene builder must set and that the component then uses without asking
/// (it is declared non-nullable with <c>= null!</c>). <see cref="SceneParts.Missing"/> checks every
/// marked field once, when the scene has been built.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ScenePartAttribute : Attribute
{
}

/// <summary>The scene build's check that every component got the parts it needs.</summary>
public static class SceneParts
{
    static readonly Dictionary<Type, FieldInfo[]> marked = new();

    /// <summary>"Type.field" of every marked field that is still empty, over the whole scene.</summary>
    public static IEnumerable<string> Missing(World? world)
    {
        if (world == null) yield break;
        foreach (var obj in world.AllObjects())
            foreach (var c in obj.Components)
                foreach (var f in MarkedOf(c))
                    if (f.GetValue(c) == null) yield return c.GetType().Name + "." + f.Name;
    }

    /// <summary>Throws, naming them, when the scene was built without some of its required parts.</summary>
    public static void Check(string scene, IEnumerable<string> missing)
    {
        var names = string.Join(", ", missing);
        if (names.Length > 0) throw new InvalidOperationException("the " + scene + " scene was built without: " + names);
    }

    // Component's type-level annotation keeps the fields of every derived class. The type is taken
    // here, outside the iterator, where the trimmer can still see that it is a component's.
    static FieldInfo[] MarkedOf(Component c) => Marked(c.GetType());

    static FieldInfo[] Marked([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)] Type t)
    {
        if (marked.TryGetValue(t, out var fs)) return fs;
        fs = Array.FindAll(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic),
            f => f.IsDefined(typeof(ScenePartAttribute), false));
        marked[t] = fs;
        return fs;
    }
}
