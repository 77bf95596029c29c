/*
 * Checks which camera Camera.main gives and how a renderer copies its material. The camera test
 * follows one world through a scene load, a newer Sandbox and the destruction of its camera. The
 * material test uses a renderer made in its own Sandbox.
 */
using FlipBox.Engine.Core;
using FlipBox.Engine.Rendering;
using FlipBox.Engine.Scene;

namespace FlipBox.Tests;

[Collection(WorldCollection.Name)]
public sealed class RenderingTests
{
    [Fact]
    public void MainCameraBelongsToTheRunningWorld()
    {
        var first = new Sandbox();
        var camera = first.Add<Camera>("Main Camera");
        first.Add<Camera>("Second Camera");
        // The camera added first stays the main one.
        Assert.Same(camera, Camera.main);

        // A scene load replaces it with the new scene's camera.
        Camera? loaded = null;
        first.World.RegisterScene("Game", () => loaded = first.Add<Camera>("Scene Camera"));
        first.World.LoadScene("Game");
        Assert.Same(loaded, Camera.main);

        // A new world does not see the old world's camera.
        var second = new Sandbox();
        Assert.Null(Camera.main);
        var own = second.Add<Camera>("Main Camera");
        Assert.Same(own, Camera.main);
        SceneObject.Destroy(own.gameObject);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void MaterialsListsTheRenderersOwnCopy()
    {
        var s = new Sandbox();
        var shared = new Material("Tile", Color.white);
        var renderer = s.Add<MeshRenderer>("Tile");
        renderer.sharedMaterial = shared;
        var list = renderer.materials;
        Assert.Single(list);
        Assert.Same(renderer.material, list[0]);
        Assert.NotSame(shared, list[0]);
        // Repeated reads return the same list, so callers may hold on to it while the material
        // stays the same.
        Assert.Same(list, renderer.materials);
        var other = new Material("Other", Color.black);
        // A new shared material must replace the earlier private copy, or the old colour would
        // remain.
        renderer.sharedMaterial = other;
        Assert.NotSame(other, renderer.materials[0]);
        Assert.Equal(Color.black, renderer.materials[0].color);
    }
}
